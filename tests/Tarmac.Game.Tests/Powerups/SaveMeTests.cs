/*
 * Follows a crashed bike through SaveMe: the offer that freezes the game, the rescue that puts the
 * bike back on its chunk, and the path to the results when no rescue is possible. Each test lays a
 * short road, parks a crashed recording bike on it, calls ShowSaveMeController and, where a rescue
 * is wanted, SavePlayer after it. The order matters because the first call stores the chunk and
 * speed of the crash that the second works from. Outcomes are read from the bike's calls, the
 * HUD's list, the hub's stock and the global time and audio state.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Content.Track;
using Tarmac.Game.Core;
using Tarmac.Game.Powerups;
using Tarmac.Game.Tests.Core;
using Tarmac.Game.Tests.Track;
using Tarmac.Game.Track;

namespace Tarmac.Game.Tests.Powerups;

public sealed class SaveMeTests
{
    private static readonly ChunkDefinition s_ordinary = new("Straight140", 8, ChunkKind.Straight, new RoadShape().Straight(140f));
    /// <summary>
    /// Same straight 140 m shape as the ordinary chunk, so the index is what moves the rescue to
    /// the rightmost lane.
    /// </summary>
    private static readonly ChunkDefinition s_chunk4 = new("Chunk_4", SaveMe.RightmostLaneChunkIndex, ChunkKind.Straight, new RoadShape().Straight(140f));

    private sealed class Rig
    {
        public CoreTestWorld World = null!;
        public RecordingBike Bike = null!;
        public RecordingHud Hud = null!;
        public SaveMe SaveMe = null!;
        public List<CChunk> Road = null!;
    }

    /// <summary>
    /// Without a road argument two ordinary chunks are laid, and crashChunk picks the one crashed
    /// on, so it must be a valid index into that road.
    /// </summary>
    private static Rig Build(CoreTestWorld world, int crashChunk = 1, params ChunkDefinition[] road)
    {
        var rig = new Rig { World = world, Road = TrackTestKit.Lay(road.Length == 0 ? new[] { s_ordinary, s_ordinary } : road) };
        // The value is thrown away: the read is made for what the getter does, before the bike and
        // SaveMe exist.
        _ = world.Hub;
        rig.Hud = RecordingHud.Create();
        var chunk = rig.Road[crashChunk];
        // 60 m in on the leftmost lane, well away from the rescue point 5 m in on another lane, so
        // a bike that was never moved cannot pass.
        rig.Bike = RecordingBike.Create(chunk.GetPointAtDistance(chunk.distanceTillThisChunk + 60f, CChunk.eLaneType.eLaneLeftMost));
        rig.Bike.CurrentChunk = chunk;
        rig.Bike.CurrentSpeed = 120f;
        rig.Bike.Crashed = true;
        rig.SaveMe = rig.Bike.GameObject.AddComponent<SaveMe>();
        // Gives the new component one frame in the scene before a test calls it.
        world.Host.RunFrames(1);
        return rig;
    }

    [Theory]
    [InlineData(8, CChunk.eLaneType.eLaneMiddle)]
    [InlineData(SaveMe.RightmostLaneChunkIndex, CChunk.eLaneType.eLaneRightMost)]
    public void A_rescue_with_an_item_puts_the_bike_five_into_its_chunk_with_the_save_me_shield(int chunkIndex, CChunk.eLaneType lane)
    {
        using var world = new CoreTestWorld();
        // Index 8 lays the ordinary chunk and the other row the special one, always as the second
        // chunk, which is where the crash happens.
        var rig = Build(world, 1, s_ordinary, chunkIndex == 8 ? s_ordinary : s_chunk4);
        Assert.Equal(1, world.Hub.getCountOfAvailableOneTimeUsePowerup("SaveMe"));

        rig.SaveMe.ShowSaveMeController();
        // The offer stops time and sound; both are global, and the rescue has to restore them, as
        // checked further down.
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(AudioListener.Pause);
        Assert.Equal(["gotoSaveMe"], rig.Hud.Shown);
        Assert.Same(rig.Road[1], rig.SaveMe.m_hitChunk);
        Assert.Equal(120f, rig.SaveMe.m_lastSpeed);

        rig.SaveMe.SavePlayer(isFromWatchVideo: false);
        var chunk = rig.Road[1];
        var expected = chunk.GetPointAtDistance(chunk.distanceTillThisChunk + 5f, lane);
        Assert.Equal(expected, rig.Bike.Transform.Position);
        // A dot product above 0.999 allows about 2.5 degrees between the bike's heading and the
        // road's direction.
        Assert.True(Vector3.Dot(rig.Bike.Transform.Forward, Vector3.Normalize(chunk.GetDirectionAt(expected))) > 0.999f);
        Assert.Equal(0.8f, rig.Bike.SpeedFactor, 4);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(AudioListener.Pause);
        Assert.False(rig.Bike.Crashed);
        // The exact order is checked: the speed is cut before the crash record is cleared, and the
        // reset comes last.
        Assert.Equal(["OnSaveMe", "ReduceSpeed", "ClearCrashRecord", "SaveMeReset"], rig.Bike.Calls);
        Assert.Contains(Powerup.SaveMe, world.Powerups.activePowerups);
        Assert.Equal(0, world.Hub.getCountOfAvailableOneTimeUsePowerup("SaveMe"));
        Assert.False(world.Hub.m_SessionPaused);
    }

    [Fact]
    public void A_rescue_paid_by_a_video_spends_no_item_and_gives_no_shield()
    {
        using var world = new CoreTestWorld();
        var rig = Build(world);
        rig.SaveMe.m_isRewardedVideoReady = () => true;
        rig.SaveMe.ShowSaveMeController();
        rig.SaveMe.SavePlayer(isFromWatchVideo: true);

        Assert.DoesNotContain(Powerup.SaveMe, world.Powerups.activePowerups);
        // Build leaves one item in stock, so a count still at 1 shows that the video paid for the
        // rescue.
        Assert.Equal(1, world.Hub.getCountOfAvailableOneTimeUsePowerup("SaveMe"));
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_an_item_or_a_video_the_crash_goes_on_at_once_to_the_results(bool objectiveFinished)
    {
        using var world = new CoreTestWorld();
        var rig = Build(world);
        // Spends the only item, leaving nothing to offer; no video is marked as ready here either.
        world.Hub.usePowerup("SaveMe");
        Assert.Equal(0, world.Hub.getCountOfAvailableOneTimeUsePowerup("SaveMe"));
        if (objectiveFinished) world.Objectives.finishedObjectivesList.Add(new PropertyDictionary());
        // Drops whatever using the item made the bike record, so the lists below begin with the
        // crash itself.
        rig.Bike.Calls.Clear();

        rig.SaveMe.ShowSaveMeController();
        Assert.Equal(1f, Time.TimeScale);
        Assert.Empty(rig.Hud.Shown);
        Assert.Equal(["StartCrashScene"], rig.Bike.Calls);

        // Nothing may show after 0.3 s and the screen must be there after 0.5 s in all, which
        // brackets the delay without fixing its exact length.
        world.Host.RunSeconds(0.3f);
        Assert.Empty(rig.Hud.Shown);
        world.Host.RunSeconds(0.2f);
        Assert.Equal([objectiveFinished ? "gotoLevelCompleteScreen" : "gotoResultScreen"], rig.Hud.Shown);
        Assert.Equal(["StartCrashScene", "GoingToResultScreen"], rig.Bike.Calls);
    }

    [Fact]
    public void A_rescue_that_finds_no_place_says_so_and_leaves_the_bike()
    {
        using var world = new CoreTestWorld();
        // Registered before the rescue so that the error it logs is expected by the host.
        world.Host.ExpectErrors("SavePlayer couldn't find proper place");
        var rig = Build(world);
        rig.SaveMe.ShowSaveMeController();
        // Has to come after ShowSaveMeController, which stores the crash chunk and would overwrite
        // the null.
        rig.SaveMe.m_hitChunk = null;
        var crashedAt = rig.Bike.Transform.Position;
        rig.SaveMe.SavePlayer(isFromWatchVideo: false);

        Assert.True(world.Host.Log.Contains("SaveMe : SavePlayer couldn't find proper place", LogLevel.Error));
        Assert.Equal(crashedAt, rig.Bike.Transform.Position);
        // Not even OnSaveMe is recorded, so the failed rescue gives up before touching the bike.
        Assert.Empty(rig.Bike.Calls);
    }
}
