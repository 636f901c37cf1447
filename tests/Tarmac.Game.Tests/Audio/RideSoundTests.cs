/*
 * Rides the test scene on autopilot for 90 seconds and compares the run's own tally of near misses
 * and crashes with how often the matching sources were played. The siren is checked before the
 * ride, after ten frames.
 */
using Tarmac.Engine;
using Tarmac.Game.Audio;
using Tarmac.Game.Content;
using Tarmac.Game.Content.Ride;
using Tarmac.Game.Tooling;

namespace Tarmac.Game.Tests.Audio;

/// <summary>What a player hears on the ride: every event that has a sound plays it.</summary>
public class RideSoundTests
{
    private static int Plays(string name) =>
        AudioManager.SharedInstance!.m_AudioSources.Single(s => s.m_SourceName == name).m_Source!.PlayCount;

    [Fact]
    public void NearMissesAndCrashesAreHeardAndTheSirenWailsFromTheStart()
    {
        using var host = new HeadlessHost();
        // The fixed seed keeps the random choices the same from run to run.
        GameRandom.InitState(3);
        GameScenes.RegisterAll();
        ChunkTestBedScene.WithAutopilot = true;
        host.LoadScene(ChunkTestBedScene.Name);
        host.RunFrames(10);
        var siren = host.Context.Audio.Sources.Items.ToArray().Single(s => s.Clip?.Name == "Siren");
        Assert.True(siren.IsPlaying, "the patrol's siren is silent");

        var report = AutopilotRun.Run(host, 90f, warmupSeconds: 0f);
        // Without this guard a quiet ride would pass with 0 equal to 0.
        Assert.True(report.NearMisses > 0 && report.Crashes > 0, $"{report.NearMisses} near misses, {report.Crashes} crashes: pick a busier ride");
        Assert.Equal(report.NearMisses, Plays(AudioLibrary.c_NearMiss_Sfx));
        Assert.Equal(report.Crashes, Plays(AudioLibrary.c_Crash_Sfx));
    }
}
