/*
 * Checks that ResetLevel restarts the ride by calling ResetComponent on the parts wired to it.
 * Resettable parts write their labels into one common list, so the order of the calls can be
 * compared directly, while a real chunk manager shows that the road is laid anew.
 */
using Tarmac.Engine;
using Tarmac.Game.Track;

namespace Tarmac.Game.Tests.Track;

public sealed class ResetLevelTests
{
    private sealed class Resettable : Behaviour
    {
        public List<string>? Order;
        public string Label = "";

        /// <summary>
        /// ResetLevel cannot know this private class, so the method has to be found by its name;
        /// renaming it would break the test.
        /// </summary>
        public void ResetComponent() => Order!.Add(Label);
    }

    [Fact]
    public void A_restart_resets_the_ride_in_its_fixed_order_and_lays_a_fresh_road()
    {
        using var host = new HeadlessHost();
        host.Context.Resources.Override(CChunkManager.PlacementResourceName, TrackTestKit.PlacementText("Chunk_0"));
        var manager = TrackTestKit.Manager(new[] { TrackTestKit.Chunk(0) });
        // Asks for three chunks beyond the four laid on waking, so a count of four after the reset
        // means the road started over.
        manager.LoadChunks(3, false);
        var order = new List<string>();
        Resettable Part(string label)
        {
            var r = new GameObject(label).AddComponent<Resettable>();
            r.Order = order;
            r.Label = label;
            return r;
        }

        var reset = new GameObject("ResetLevel").AddComponent<ResetLevel>();
        reset.m_audioManager = Part("audio");
        reset.m_chunkManager = manager;
        reset.m_gameController = Part("game");
        reset.m_helicopterAttack = Part("helicopter");
        reset.m_bikeFollower = Part("follower");
        reset.m_policePatrol = Part("patrol");
        reset.Reset();

        Assert.Equal(new[] { "audio", "game", "helicopter", "follower", "patrol" }, order);
        Assert.Equal(4, manager.noOfPlacedChunks);
    }

    [Fact]
    public void Missing_parts_are_passed_over()
    {
        using var host = new HeadlessHost();
        var reset = new GameObject("ResetLevel").AddComponent<ResetLevel>();
        // A ResetLevel has Reset but no ResetComponent, so it serves as a part that cannot be
        // reset. The other parts stay null.
        reset.m_policePatrol = new GameObject("NoReset").AddComponent<ResetLevel>();
        reset.Reset();
        Assert.True(host.Log.Contains("ResetLevel : ResetLevel has no ResetComponent", LogLevel.Warning));
    }
}
