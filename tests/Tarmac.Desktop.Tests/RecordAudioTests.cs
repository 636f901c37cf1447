using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;

namespace Tarmac.Desktop.Tests;

/// <summary>The game records what it plays, in real time, on a machine with no sound card.</summary>
public class RecordAudioTests
{
    [XvfbFact]
    public async Task ARideWritesAWavAsLongAsItsFramesWithTheRideInIt()
    {
        using var folder = new TempFolder("tarmac-record-");
        var wav = Path.Combine(folder, "sound", "ride.wav");
        const int frames = 180;
        var clock = Stopwatch.StartNew();
        using var game = Executable.Start(folder, window: true, "--autopilot", "--seed", "2", "--frames", frames.ToString(CultureInfo.InvariantCulture),
            "--window", "480x320", "--record-audio", wav, "--data-dir", Path.Combine(folder, "data"));
        var exit = await game.WaitForExit(TimeSpan.FromMinutes(2));
        var wall = clock.Elapsed.TotalSeconds;
        Assert.True(exit == 0, $"exit code {exit}:\n{game.Output}");

        var bytes = File.ReadAllBytes(wav);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(20)));
        Assert.Equal(16, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(34)));
        var rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24));
        var dataBytes = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40));
        Assert.Equal(bytes.Length - 44, dataBytes);
        var seconds = dataBytes / 2 / (double)rate;

        // The pacer holds the frames to 60 a second, so the file is at least that long; no longer
        // than the whole run either, which a recording paced by a draining null device would be.
        Assert.InRange(seconds, frames / 60.0 * 0.95, wall);
        var logged = System.Text.RegularExpressions.Regex.Match(game.Output, @"recorded ([\d.]+) s of sound over ([\d.]+) s of frames");
        Assert.True(logged.Success, game.Output);
        var frameSeconds = double.Parse(logged.Groups[2].Value, CultureInfo.InvariantCulture);
        Assert.InRange(seconds, frameSeconds * 0.95, frameSeconds * 1.05);

        // The engine and the music are in it: not silence, and nowhere stuck at full scale.
        double sum = 0;
        var full = 0;
        for (var i = 44; i + 1 < bytes.Length; i += 2)
        {
            var s = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(i)) / 32768.0;
            sum += s * s;
            if (Math.Abs(s) > 0.999) full++;
        }
        var rms = Math.Sqrt(sum / (dataBytes / 2));
        Assert.True(rms > 0.02, $"RMS {rms}: the recording is silent");
        Assert.True(full < dataBytes / 2 / 1000, $"{full} samples at full scale");
    }

    [Fact]
    public async Task RecordingNeedsAWindow()
    {
        using var folder = new TempFolder("tarmac-record-");
        var (exit, output) = await Executable.Run(folder, "--headless", "--record-audio", Path.Combine(folder, "x.wav"));
        Assert.Equal(2, exit);
        Assert.Contains("--record-audio needs a window", output);
    }
}
