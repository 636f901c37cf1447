/*
 * Checks that LevelSpeedController picks a speed table by level and then raises a bike's top speed
 * as distance reports come in. Each test starts a headless host, settles which table text applies,
 * fetches the shared controller, calls InitForLevel and only then feeds distances. The recording
 * bike keeps the speeds it is given in order, so a missing, extra or misplaced change shows up in
 * the compared list.
 */
using Tarmac.Engine;
using Tarmac.Game.Core;

namespace Tarmac.Game.Tests.Core;

public class LevelSpeedControllerTests
{
    private sealed class Bike : ITopSpeedTarget
    {
        public List<float> Changes { get; } = new();

        public void ChangeTopSpeed(float topSpeed) => Changes.Add(topSpeed);
    }

    /// <summary>
    /// The override is in place before the shared controller is fetched. A null table becomes an
    /// empty one, not the shipped one. The caller disposes the host.
    /// </summary>
    private static (HeadlessHost Host, LevelSpeedController Controller) Make(string? table)
    {
        var host = new HeadlessHost();
        host.Context.Resources.Override("LevelwiseSpeed", table ?? "{}");
        return (host, LevelSpeedController.SharedInstance());
    }

    [Theory]
    // level, distances fed in turn, the top speeds set in order
    [InlineData(3, new[] { 0f, 0.1f, 200f, 500.5f, 900f, 1500.5f, 2000f }, new[] { 60f, 70f, 220f, 220f })]
    [InlineData(5, new[] { 0f, 10f }, new[] { 220f, 220f })]
    [InlineData(9, new[] { 10f }, new[] { 220f })]
    // a first distance already past the first step leaves the speed alone for the whole ride
    [InlineData(3, new[] { 600f, 800f, 1600f }, new float[0])]
    public void The_table_lets_the_bike_faster_in_steps(int level, float[] distances, float[] speeds)
    {
        // Level 3 lies below the threshold 5, so the ride runs at 60 up to 500, at 70 up to 1500
        // and then at 220. Past the last step each report sets the full speed again, which is why
        // 1500.5 and 2000 give 220 twice. Levels 5 and 9 are not below the threshold and get 220
        // at once.
        var (host, controller) = Make("{5:#{500:60,#1500:70}#}");
        using (host)
        {
            var bike = new Bike();
            controller.InitForLevel(bike, level, 220f);
            foreach (var d in distances) controller.UpdateMaxSpeedOnLevelForDistance(d);
            Assert.Equal(speeds, bike.Changes);
        }
    }

    [Theory]
    [InlineData(4, 111f)]
    [InlineData(5, 222f)]
    [InlineData(10, 300f)]
    public void A_level_uses_the_smallest_threshold_above_it(int level, float firstSpeed)
    {
        // Written with 10 before 5, so the choice cannot rest on the order in the text. Level 4
        // takes the 5 entry (111), level 5 is no longer below 5 and takes the 10 entry (222), and
        // level 10 has no entry left and gets the full 300.
        var (host, controller) = Make("{10:#{100:222}#,5:#{100:111}#}");
        using (host)
        {
            var bike = new Bike();
            controller.InitForLevel(bike, level, 300f);
            controller.UpdateMaxSpeedOnLevelForDistance(50f);
            Assert.Equal(firstSpeed, bike.Changes.Single());
        }
    }

    [Fact]
    public void Without_a_table_the_full_speed_applies_from_the_first_call()
    {
        var (host, controller) = Make(null);
        using (host)
        {
            var bike = new Bike();
            controller.InitForLevel(bike, 1, 220f);
            controller.UpdateMaxSpeedOnLevelForDistance(0f);
            Assert.Equal([220f], bike.Changes);
            Assert.False(controller.isCurrentLevelSupportLevelBasedSpeed);
        }
    }

    [Fact]
    public void A_file_in_the_data_folder_wins_over_the_shipped_table_and_hangs_under_the_utility_parent()
    {
        using var host = new HeadlessHost();
        // Written before the controller is fetched. Level 1 is below 9 and distance 20 is below
        // 50, so a speed of 10 shows that this file was used.
        File.WriteAllText(Path.Combine(host.Context.PersistentDataPath, "LevelwiseSpeed.txt"), "{9:#{50:10}#}");
        var controller = LevelSpeedController.SharedInstance();
        var bike = new Bike();
        controller.InitForLevel(bike, 1, 220f);
        controller.UpdateMaxSpeedOnLevelForDistance(20f);
        Assert.Equal([10f], bike.Changes);
        Assert.Equal("InterfaceUtility", controller.Transform.Parent!.GameObject.Name);
    }

    [Fact]
    public void The_shipped_table_starts_new_players_slower_and_lets_them_reach_full_speed()
    {
        using var host = new HeadlessHost();
        var controller = LevelSpeedController.SharedInstance();
        var bike = new Bike();
        controller.InitForLevel(bike, 1, 220f);
        // Starts near zero and moves in small steps, because a first distance beyond the first
        // step would leave the speed unchanged for the ride.
        for (var d = 1f; d < 5000f; d += 5f) controller.UpdateMaxSpeedOnLevelForDistance(d);
        Assert.True(bike.Changes[0] < 220f);
        // Equal to its own sorted copy, so the speed never drops along the way.
        Assert.Equal(bike.Changes.Order(), bike.Changes);
        Assert.Equal(220f, bike.Changes[^1]);
        var veteran = new Bike();
        // The same controller is set up again for a second bike, which must not inherit the first
        // ride's steps.
        controller.InitForLevel(veteran, 20, 220f);
        controller.UpdateMaxSpeedOnLevelForDistance(1f);
        Assert.Equal([220f], veteran.Changes);
    }
}
