using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using Tarmac.Game.Core;

namespace Tarmac.Game.Ride;

/// <summary>
/// A recorded run, compact: the steering of every physics step and a keyframe of the bike's pose
/// every second, with what road it was ridden on and how it ended. Its buffers are made once, for
/// the longest run it can hold, so recording into it allocates nothing. Played back by
/// interpolating the keyframes, never by simulating again, so a ghost still shows the run as it was
/// after the physics change. The file form is this game's own: a header, the keyframes, the steering
/// and a SHA-256 of all of it.
/// </summary>
public sealed class GhostLog
{
    public const ushort FormatVersion = 1;
    public const float KeyframeSeconds = 1f;
    public const int HeaderBytes = 64;
    public const int KeyframeBytes = 40;
    public const int ChecksumBytes = 32;

    /// <summary>The longest run a file may hold: two hours at 50 steps a second. Anything longer is damage.</summary>
    public const int MaxSteps = 2 * 3600 * 50;

    private static ReadOnlySpan<byte> Magic => "TGHO"u8;

    private readonly sbyte[] _steering;
    private readonly GhostPose[] _keyframes;

    public GhostLog(int maxSteps, int maxKeyframes)
    {
        _steering = new sbyte[Math.Max(1, maxSteps)];
        _keyframes = new GhostPose[Math.Max(1, maxKeyframes)];
    }

    /// <summary>A log with room for <paramref name="minutes"/> of riding at steps of <paramref name="stepSeconds"/>.</summary>
    public static GhostLog ForMinutes(float minutes, float stepSeconds)
    {
        var steps = (int)MathF.Ceiling(minutes * 60f / stepSeconds);
        return new GhostLog(steps, (int)MathF.Ceiling(minutes * 60f / KeyframeSeconds) + 2);
    }

    public eRideKind Kind { get; set; }

    /// <summary>The daily road's date (default on the normal road).</summary>
    public DateOnly Date { get; set; }

    /// <summary>The road's seed: with the track data it lays the same road again.</summary>
    public int RoadSeed { get; set; }

    /// <summary>Which build of the game recorded it; a replay needs the same one.</summary>
    public Guid Build { get; set; }

    /// <summary>Which track data it was ridden on; a ghost on other track data would ride through walls.</summary>
    public uint Road { get; set; }

    public long Score { get; set; }

    public float Distance { get; set; }

    public int BikeIndex { get; set; }

    public int CostumeIndex { get; set; }

    public float StepSeconds { get; set; } = 0.02f;

    public int StepCount { get; private set; }

    public int KeyframeCount { get; private set; }

    public bool IsFull => StepCount >= _steering.Length;

    public float Duration => StepCount * StepSeconds;

    /// <summary>The steps between two keyframes.</summary>
    public int StepsPerKeyframe => Math.Max(1, (int)MathF.Round(KeyframeSeconds / StepSeconds));

    public void Clear()
    {
        StepCount = 0;
        KeyframeCount = 0;
        Score = 0;
        Distance = 0f;
    }

    /// <summary>Records one physics step's steering (-1 to 1); the pose is kept on the steps that start a second.</summary>
    public void AddStep(float steering, in GhostPose pose)
    {
        if (IsFull) return;
        if (StepCount % StepsPerKeyframe == 0 && KeyframeCount < _keyframes.Length) _keyframes[KeyframeCount++] = pose;
        _steering[StepCount++] = (sbyte)MathF.Round(Math.Clamp(float.IsFinite(steering) ? steering : 0f, -1f, 1f) * 127f);
    }

    /// <summary>The steering recorded at <paramref name="time"/> seconds into the run.</summary>
    public float SteeringAt(float time)
    {
        if (StepCount == 0) return 0f;
        var step = Math.Clamp((int)(time / StepSeconds), 0, StepCount - 1);
        return _steering[step] / 127f;
    }

    /// <summary>The bike's pose <paramref name="time"/> seconds into the run: keyframes joined by Hermite curves, turned by slerp.</summary>
    public void Sample(float time, out Vector3 position, out Quaternion rotation)
    {
        if (KeyframeCount == 0)
        {
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
            return;
        }
        var last = KeyframeCount - 1;
        var at = Math.Clamp(time / KeyframeSeconds, 0f, last);
        var index = Math.Min((int)at, last);
        if (index == last)
        {
            ref readonly var end = ref _keyframes[last];
            // Past the last keyframe the bike carries on as it went, up to the end of the steps.
            var beyond = Math.Clamp(time - last * KeyframeSeconds, 0f, KeyframeSeconds);
            position = end.Position + end.Velocity * beyond;
            rotation = end.Rotation;
            return;
        }
        ref readonly var a = ref _keyframes[index];
        ref readonly var b = ref _keyframes[index + 1];
        var u = at - index;
        var u2 = u * u;
        var u3 = u2 * u;
        var h00 = 2f * u3 - 3f * u2 + 1f;
        var h10 = u3 - 2f * u2 + u;
        var h01 = -2f * u3 + 3f * u2;
        var h11 = u3 - u2;
        position = h00 * a.Position + h10 * KeyframeSeconds * a.Velocity + h01 * b.Position + h11 * KeyframeSeconds * b.Velocity;
        rotation = Quaternion.Slerp(a.Rotation, b.Rotation, u);
    }

    public GhostPose KeyframeAt(int index) => _keyframes[index];

    /// <summary>Copies everything into <paramref name="other"/>, as much as it has room for; allocates nothing.</summary>
    public void CopyTo(GhostLog other)
    {
        other.Kind = Kind;
        other.Date = Date;
        other.RoadSeed = RoadSeed;
        other.Build = Build;
        other.Road = Road;
        other.Score = Score;
        other.Distance = Distance;
        other.BikeIndex = BikeIndex;
        other.CostumeIndex = CostumeIndex;
        other.StepSeconds = StepSeconds;
        other.StepCount = Math.Min(StepCount, other._steering.Length);
        other.KeyframeCount = Math.Min(KeyframeCount, other._keyframes.Length);
        Array.Copy(_steering, other._steering, other.StepCount);
        Array.Copy(_keyframes, other._keyframes, other.KeyframeCount);
    }

    /// <summary>The bytes of the file form.</summary>
    public int FileBytes => HeaderBytes + KeyframeCount * KeyframeBytes + StepCount + ChecksumBytes;

    /// <summary>Writes the file form into <paramref name="buffer"/> (at least <see cref="FileBytes"/> long); returns the bytes written.</summary>
    public int WriteTo(byte[] buffer)
    {
        var span = buffer.AsSpan(0, FileBytes);
        span.Clear();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], FormatVersion);
        span[6] = (byte)Kind;
        Build.TryWriteBytes(span.Slice(8, 16));
        BinaryPrimitives.WriteUInt32LittleEndian(span[24..], Road);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], Kind == eRideKind.Daily ? DailyRoad.ToNumber(Date) : 0);
        BinaryPrimitives.WriteInt32LittleEndian(span[32..], RoadSeed);
        BinaryPrimitives.WriteSingleLittleEndian(span[36..], StepSeconds);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], StepCount);
        BinaryPrimitives.WriteInt32LittleEndian(span[44..], KeyframeCount);
        BinaryPrimitives.WriteInt64LittleEndian(span[48..], Score);
        BinaryPrimitives.WriteSingleLittleEndian(span[56..], Distance);
        span[60] = (byte)BikeIndex;
        span[61] = (byte)CostumeIndex;
        var at = HeaderBytes;
        for (var i = 0; i < KeyframeCount; i++, at += KeyframeBytes)
        {
            ref readonly var k = ref _keyframes[i];
            var f = span.Slice(at, KeyframeBytes);
            BinaryPrimitives.WriteSingleLittleEndian(f, k.Position.X);
            BinaryPrimitives.WriteSingleLittleEndian(f[4..], k.Position.Y);
            BinaryPrimitives.WriteSingleLittleEndian(f[8..], k.Position.Z);
            BinaryPrimitives.WriteSingleLittleEndian(f[12..], k.Rotation.X);
            BinaryPrimitives.WriteSingleLittleEndian(f[16..], k.Rotation.Y);
            BinaryPrimitives.WriteSingleLittleEndian(f[20..], k.Rotation.Z);
            BinaryPrimitives.WriteSingleLittleEndian(f[24..], k.Rotation.W);
            BinaryPrimitives.WriteSingleLittleEndian(f[28..], k.Velocity.X);
            BinaryPrimitives.WriteSingleLittleEndian(f[32..], k.Velocity.Y);
            BinaryPrimitives.WriteSingleLittleEndian(f[36..], k.Velocity.Z);
        }
        for (var i = 0; i < StepCount; i++) span[at++] = (byte)_steering[i];
        SHA256.HashData(span[..at], span.Slice(at, ChecksumBytes));
        return span.Length;
    }

    /// <summary>
    /// Reads a file's bytes; null with the reason when they are not a whole, untouched ghost of a
    /// version this build reads. Whether it fits this build and this road is the caller's question.
    /// </summary>
    public static GhostLog? Read(ReadOnlySpan<byte> bytes, out string? problem)
    {
        problem = Check(bytes);
        if (problem is not null) return null;
        var steps = BinaryPrimitives.ReadInt32LittleEndian(bytes[40..]);
        var keyframes = BinaryPrimitives.ReadInt32LittleEndian(bytes[44..]);
        var log = new GhostLog(steps, keyframes)
        {
            Kind = (eRideKind)bytes[6],
            Build = new Guid(bytes.Slice(8, 16)),
            Road = BinaryPrimitives.ReadUInt32LittleEndian(bytes[24..]),
            RoadSeed = BinaryPrimitives.ReadInt32LittleEndian(bytes[32..]),
            StepSeconds = BinaryPrimitives.ReadSingleLittleEndian(bytes[36..]),
            Score = BinaryPrimitives.ReadInt64LittleEndian(bytes[48..]),
            Distance = BinaryPrimitives.ReadSingleLittleEndian(bytes[56..]),
            BikeIndex = bytes[60],
            CostumeIndex = bytes[61],
        };
        if (log.Kind == eRideKind.Daily && DailyRoad.TryFromNumber(BinaryPrimitives.ReadInt32LittleEndian(bytes[28..]), out var date)) log.Date = date;
        var at = HeaderBytes;
        for (var i = 0; i < keyframes; i++, at += KeyframeBytes)
        {
            var f = bytes.Slice(at, KeyframeBytes);
            log._keyframes[i] = new GhostPose
            {
                Position = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(f), BinaryPrimitives.ReadSingleLittleEndian(f[4..]), BinaryPrimitives.ReadSingleLittleEndian(f[8..])),
                Rotation = Quaternion.Normalize(new Quaternion(BinaryPrimitives.ReadSingleLittleEndian(f[12..]), BinaryPrimitives.ReadSingleLittleEndian(f[16..]),
                    BinaryPrimitives.ReadSingleLittleEndian(f[20..]), BinaryPrimitives.ReadSingleLittleEndian(f[24..]))),
                Velocity = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(f[28..]), BinaryPrimitives.ReadSingleLittleEndian(f[32..]), BinaryPrimitives.ReadSingleLittleEndian(f[36..])),
            };
        }
        for (var i = 0; i < steps; i++) log._steering[i] = (sbyte)bytes[at++];
        log.StepCount = steps;
        log.KeyframeCount = keyframes;
        return log;
    }

    private static string? Check(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < HeaderBytes + ChecksumBytes || !bytes[..4].SequenceEqual(Magic)) return "it is not a ghost file of this game";
        var version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        if (version > FormatVersion) return $"it was made by a newer version of the game (ghost format {version}, this one reads up to {FormatVersion})";
        if (version < 1) return "its format is unknown";
        var steps = BinaryPrimitives.ReadInt32LittleEndian(bytes[40..]);
        var keyframes = BinaryPrimitives.ReadInt32LittleEndian(bytes[44..]);
        var stepSeconds = BinaryPrimitives.ReadSingleLittleEndian(bytes[36..]);
        if (steps is < 0 or > MaxSteps || keyframes < 0 || keyframes > steps + 1 || !(stepSeconds is > 0.001f and < 0.2f) || bytes[6] > (byte)eRideKind.Daily)
            return "it is damaged (its header does not add up)";
        if (bytes.Length != HeaderBytes + (long)keyframes * KeyframeBytes + steps + ChecksumBytes) return "it is damaged (cut short or run on)";
        Span<byte> hash = stackalloc byte[ChecksumBytes];
        SHA256.HashData(bytes[..^ChecksumBytes], hash);
        if (!hash.SequenceEqual(bytes[^ChecksumBytes..])) return "it is damaged (its checksum does not match)";
        return null;
    }

    /// <summary>This build's mark, kept in every file it writes.</summary>
    public static Guid ThisBuild => typeof(GhostLog).Assembly.ManifestModule.ModuleVersionId;
}
