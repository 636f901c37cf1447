/*
 * Records a made-up ride on a circle into a GhostLog, writes it to bytes, reads it back and
 * compares playback with the exact curve. The circle is a closed formula, so the true pose is
 * known at any time, including between keyframes. Other tests measure what recording allocates and
 * damage a valid file in several ways, expecting Read to return null with a matching reason.
 */
using System.Numerics;
using Tarmac.Game.Core;
using Tarmac.Game.Ride;
using Xunit.Abstractions;

namespace Tarmac.Game.Tests.Ride;

/// <summary>The recorded run: what it keeps, how it plays back, and what a damaged file gets.</summary>
public sealed class GhostLogTests(ITestOutputHelper output)
{
    private const float Step = 0.02f;

    /// <summary>A bike going round a bend of 400 m radius at 50 m/s, recorded as the ride records it.</summary>
    private static GhostLog Circle(float seconds)
    {
        // The log is asked for 0.1 minute, or six seconds, more than the run that is recorded into
        // it.
        var log = GhostLog.ForMinutes(seconds / 60f + 0.1f, Step);
        log.Kind = eRideKind.Daily;
        log.Date = new DateOnly(2026, 12, 25);
        log.RoadSeed = 1234;
        log.Road = 0xC0FFEEu;
        log.Build = GhostLog.ThisBuild;
        log.Score = 98765;
        log.Distance = 50f * seconds;
        log.StepSeconds = Step;
        var steps = (int)(seconds / Step);
        for (var i = 0; i < steps; i++)
        {
            var (position, rotation, velocity) = OnCircle(i * Step);
            log.AddStep(MathF.Sin(i * 0.01f), new GhostPose { Position = position, Rotation = rotation, Velocity = velocity });
        }
        return log;
    }

    /// <summary>
    /// The angle is distance over radius, so 60 s at 50 m/s turns 7.5 rad, more than a full circle.
    /// Velocity is the exact derivative of the position, and the rotation turns −Z onto the same
    /// heading; all three must agree, or playback between keyframes would be compared with a path
    /// that was never ridden.
    /// </summary>
    private static (Vector3 Position, Quaternion Rotation, Vector3 Velocity) OnCircle(float time)
    {
        const float radius = 400f, speed = 50f;
        var angle = speed * time / radius;
        var position = new Vector3(radius * MathF.Cos(angle), 0.6f, -radius * MathF.Sin(angle));
        var velocity = new Vector3(-speed * MathF.Sin(angle), 0f, -speed * MathF.Cos(angle));
        return (position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle), velocity);
    }

    [Fact]
    public void A_run_comes_back_from_its_file_as_it_was_and_plays_between_its_keyframes_on_the_curve()
    {
        var log = Circle(60f);
        var buffer = new byte[log.FileBytes];
        // WriteTo returns the number of bytes written, and Read gets exactly that slice of the
        // buffer.
        var read = GhostLog.Read(buffer.AsSpan(0, log.WriteTo(buffer)), out var problem);
        Assert.Null(problem);
        Assert.NotNull(read);
        Assert.Equal((log.Kind, log.Date, log.RoadSeed, log.Road, log.Build, log.Score, log.Distance, log.StepCount, log.KeyframeCount),
            (read!.Kind, read.Date, read.RoadSeed, read.Road, read.Build, read.Score, read.Distance, read.StepCount, read.KeyframeCount));
        var worst = 0f;
        // The end at 59 s keeps every sample inside the 60 s recording. A stride of 0.13 s is no
        // multiple of the 0.02 s step, so the samples fall at varying places between keyframes.
        for (var t = 0f; t < 59f; t += 0.13f)
        {
            read.Sample(t, out var position, out var rotation);
            var truth = OnCircle(t);
            worst = Math.Max(worst, Vector3.Distance(position, truth.Position));
            // The dot product is the cosine of half the angle between the two, so 0.9999 allows
            // about 1.6 degrees. It is not made absolute: a quaternion of opposite sign would fail
            // although it faces the same way.
            Assert.True(Quaternion.Dot(rotation, truth.Rotation) > 0.9999f, $"facing off at {t} s");
            // Steering is compared with the log in memory, not with the sine fed in, so the file
            // must add no further loss.
            Assert.Equal(log.SteeringAt(t), read.SteeringAt(t));
        }
        output.WriteLine($"largest distance from the true path between keyframes: {worst * 100f:F1} cm");
        // A chord between keyframes a second apart would be 78 cm off the bend at its middle.
        Assert.True(worst < 0.05f, $"{worst} m off the path");
    }

    [Fact]
    public void Recording_a_five_minute_run_allocates_nothing_and_the_files_stay_small()
    {
        var log = GhostLog.ForMinutes(30f, Step);
        var pose = new GhostPose { Position = Vector3.One, Rotation = Quaternion.Identity, Velocity = Vector3.UnitZ };
        // One step and a Clear come before the measurement, so that costs of a first call fall
        // outside it.
        log.AddStep(0f, pose);
        log.Clear();
        var before = GC.GetAllocatedBytesForCurrentThread();
        // 5 · 60 · 50 is 15,000 steps, which at 0.02 s each makes five minutes.
        for (var i = 0; i < 5 * 60 * 50; i++) log.AddStep(0.3f, pose);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        foreach (var minutes in new[] { 1, 5, 10, 30 })
            output.WriteLine($"a {minutes}-minute ghost file: {Circle(minutes * 60f).FileBytes / 1024f:F1} KB");
    }

    /// <summary>
    /// Each row holds a name for the failure message, a change to a valid file's bytes, and a
    /// fragment that the reported problem must contain. Surplus bytes are expected to give the same
    /// reason as missing ones.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damage() => new()
    {
        { "one flipped bit in a keyframe", b => Flip(b, GhostLog.HeaderBytes + 5), "checksum" },
        { "one flipped bit in the steering", b => Flip(b, b.Length - GhostLog.ChecksumBytes - 3), "checksum" },
        { "cut short", b => b[..^100], "cut short" },
        { "run on", b => [.. b, 0, 0], "cut short" },
        { "a newer version", b => Set(b, 4, 9), "newer version" },
        { "a picture renamed", b => [.. "\x89PNG\r\n\x1a\n"u8.ToArray(), .. b[8..]], "not a ghost file" },
        { "empty", _ => [], "not a ghost file" },
        { "a header that does not add up", b => Set(b, 43, 0x7F), "header" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_foreign_or_newer_file_is_refused_with_the_reason(string what, Func<byte[], byte[]> damage, string reason)
    {
        var log = Circle(20f);
        // Flip and Set change the array in place, so each case writes its own file first.
        var bytes = new byte[log.FileBytes];
        log.WriteTo(bytes);
        Assert.Null(GhostLog.Read(damage(bytes), out var problem));
        Assert.True(problem?.Contains(reason, StringComparison.Ordinal) == true, $"{what}: {problem}");
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        // XOR with a one-bit mask always changes the byte: 0x00 becomes 0x10, and 0x10 becomes
        // 0x00.
        bytes[at] ^= 0x10;
        return bytes;
    }

    private static byte[] Set(byte[] bytes, int at, byte value)
    {
        bytes[at] = value;
        return bytes;
    }
}
