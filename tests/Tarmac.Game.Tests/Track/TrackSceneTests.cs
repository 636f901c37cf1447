/*
 * Loads each test-bed scene through the game's scene registration and lets it run for three
 * seconds, long enough for the timed track elements to switch on. The chunk manager's singleton
 * then gives access to the road, its sets and its traffic.
 */
using Tarmac.Engine;
using Tarmac.Game.Content;
using Tarmac.Game.Content.Track;
using Tarmac.Game.Track;

namespace Tarmac.Game.Tests.Track;

public sealed class TrackSceneTests
{
    [Theory]
    [InlineData(TrackTestScene.Name)]
    [InlineData(TrackTestScene.TrafficName)]
    public void The_test_bed_lays_the_road_and_its_traffic_drives(string scene)
    {
        using var host = new HeadlessHost();
        GameScenes.RegisterAll();
        host.LoadScene(scene);
        host.RunSeconds(3f);

        var manager = CChunkManager.Instance!;
        Assert.Equal(4, manager.GetTotalLoadedChunkList());
        var set = manager.GetChunkAtIndex(2)!.currentTrackElementSet!;
        Assert.True(set.m_obstacleContainer!.ActiveSelf);
        // One moving vehicle is enough; others may still be waiting.
        Assert.Contains(set.vehicleTransforms, v => v.distanceTravelled > 0f);
        Assert.All(manager.loadedChunks.Where(c => c.GetPowerupMarker() is not null), c => Assert.Single(c.powerupList));
        // Errors that do not mention the track code are let through.
        Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Error && (l.Message.Contains("CChunk") || l.Message.Contains("Track") || l.Message.Contains("GetPowerUp")));
    }
}
