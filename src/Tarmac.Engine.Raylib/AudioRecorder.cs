using System.Buffers.Binary;
using System.Globalization;

namespace Tarmac.Engine.Raylib;

/// <summary>
/// Writes what the game plays to a 16-bit mono WAV as it runs. The mix is made in our own code
/// from the same sources the sound device follows, and each frame adds exactly as many samples
/// as the frame lasted, so the file keeps the game's real time whether or not a sound card
/// exists (a device without one, or a null device that drains at any speed, would not).
/// Samples past full scale are clipped, counted and reported when the file closes.
/// </summary>
public sealed class AudioRecorder : IDisposable
{
    public const int SampleRate = 44100;
    private const int HeaderBytes = 44;

    private readonly FileStream _file;
    private readonly AudioMixer _mixer = new(SampleRate);
    private float[] _mix = new float[4096];
    private byte[] _bytes = new byte[8192];
    private double _owed;
    private double _seconds;
    private long _sumSquares;
    private bool _closed;

    private AudioRecorder(FileStream file, string path)
    {
        _file = file;
        Path = path;
        _file.Write(new byte[HeaderBytes]);
    }

    public string Path { get; }

    /// <summary>Samples written so far.</summary>
    public long Samples { get; private set; }

    /// <summary>Samples that went past full scale and were clipped.</summary>
    public long Clipped { get; private set; }

    /// <summary>The loudest sample written, 0..1 of full scale.</summary>
    public float Peak { get; private set; }

    /// <summary>Seconds of frame time recorded.</summary>
    public double Seconds => _seconds;

    /// <summary>Opens <paramref name="path"/> for writing; null, with a log line, when it cannot.</summary>
    public static AudioRecorder? Open(string path)
    {
        try
        {
            var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            Debug.Log($"Audio : recording the mix to {path}");
            return new AudioRecorder(file, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Debug.LogWarning($"Audio : cannot record to {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>Adds the next <paramref name="seconds"/> of what <paramref name="audio"/> plays.</summary>
    public void Capture(AudioState audio, double seconds)
    {
        if (_closed || !(seconds > 0)) return;
        _seconds += seconds;
        _owed += seconds * SampleRate;
        var count = (int)_owed;
        if (count <= 0) return;
        _owed -= count;
        if (_mix.Length < count)
        {
            _mix = new float[count];
            _bytes = new byte[count * 2];
        }
        var mix = _mix.AsSpan(0, count);
        _mixer.Mix(audio, mix);
        var bytes = _bytes.AsSpan(0, count * 2);
        for (var i = 0; i < count; i++)
        {
            var s = mix[i];
            var magnitude = MathF.Abs(s);
            if (magnitude > 1f)
            {
                Clipped++;
                s = Math.Sign(s);
                magnitude = 1f;
            }
            if (magnitude > Peak) Peak = magnitude;
            var value = (short)MathF.Round(s * short.MaxValue);
            _sumSquares += value * value;
            BinaryPrimitives.WriteInt16LittleEndian(bytes.Slice(i * 2), value);
        }
        try
        {
            _file.Write(bytes);
            Samples += count;
        }
        catch (IOException e)
        {
            Debug.LogWarning($"Audio : the recording to {Path} stopped: {e.Message}");
            Close();
        }
    }

    /// <summary>Root mean square of what was written, 0..1 of full scale.</summary>
    public double Rms => Samples == 0 ? 0 : Math.Sqrt(_sumSquares / (double)Samples) / short.MaxValue;

    /// <summary>Fills in the header's sizes and closes the file.</summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        try
        {
            var data = (uint)Math.Min(Samples * 2, uint.MaxValue - HeaderBytes);
            _file.Position = 0;
            _file.Write(Header(data));
            _file.Flush();
            Debug.Log(string.Create(CultureInfo.InvariantCulture,
                $"Audio : recorded {Samples / (double)SampleRate:F2} s of sound over {_seconds:F2} s of frames to {Path} (peak {Peak:F3}, RMS {Rms:F3}, {Clipped} samples clipped)"));
        }
        catch (IOException e)
        {
            Debug.LogWarning($"Audio : the recording {Path} could not be finished: {e.Message}");
        }
        finally
        {
            _file.Dispose();
        }
    }

    public void Dispose() => Close();

    /// <summary>The 44-byte header of a PCM WAV holding <paramref name="dataBytes"/> bytes of 16-bit mono samples.</summary>
    private static byte[] Header(uint dataBytes)
    {
        var h = new byte[HeaderBytes];
        var s = h.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], SampleRate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], dataBytes);
        return h;
    }
}
