/*
 * Checks how the police patrol follows a fake bike, closes in after a stumble, ends the chase on a
 * second one and sends its vehicles forward in lunges. Scene builds the patrol and its vehicles,
 * and the allocation tests at the end use it too. A test sets the fake bike's speed, nitro or
 * wheel ground, or calls OnStumbling, then runs the host and reads the patrol's state. The host
 * has to come before Scene, and where a lunge is random the seed is set before Scene as well.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Pursuers;

namespace Tarmac.Game.Tests.Pursuers;

public sealed class PolicePatrolTests
{
    /// <summary>
    /// The bike's body is at 0.6 while the ground under its front wheel is at 0, so a test can tell
    /// which of the two heights the patrol takes.
    /// </summary>
    internal static (PolicePatrol Patrol, FakeBike Bike, List<Transform> Vehicles) Scene(int vehicles = 2)
    {
        var bike = FakeBike.Create(new Vector3(0f, 0.6f, 0f));
        bike.FrontWheelGround = Vector3.Zero;
        var go = new GameObject(PolicePatrol.ObjectName);
        var patrol = go.AddComponent<PolicePatrol>();
        var list = new List<Transform>();
        for (var i = 0; i < vehicles; i++)
        {
            var car = new GameObject("Patrol" + i);
            car.Transform.SetParent(go.Transform, worldPositionStays: false);
            // The first vehicle goes to the left and the others to the right, each 0.3 further
            // back than the one before: vehicle 1 stands at (0.5, 0, -0.3).
            car.Transform.LocalPosition = new Vector3(i == 0 ? -0.5f : 0.5f, 0f, -0.3f * i);
            car.AddComponent<PatrolVehicle>();
            list.Add(car.Transform);
        }
        patrol.m_patrolVehicles = list;
        patrol.SetBike(bike);
        return (patrol, bike, list);
    }

    /// <summary>
    /// The expected values fit 1.2 + 1.8 * speed / 220, with 2 added for nitro. At 110 that gives
    /// 1.2 + 0.9 = 2.1, and at 220 with nitro 3 + 2 = 5.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 1.2f)]
    [InlineData(220f, false, 3f)]
    [InlineData(110f, false, 2.1f)]
    [InlineData(0f, true, 3.2f)]
    [InlineData(220f, true, 5f)]
    public void Follows_at_a_distance_set_by_speed_and_nitro(float speed, bool nitro, float expected)
    {
        using var host = new HeadlessHost();
        var (patrol, bike, _) = Scene();
        bike.CurrentSpeed = speed;
        bike.UsingNitro = nitro;
        // The distance is approached gradually, so it gets time to settle before it is compared to
        // two decimals.
        host.RunSeconds(5f);

        Assert.Equal(expected, patrol.CurrentDistanceBehind, 2);
        Assert.Equal(0f, patrol.Transform.Position.Y, 3);
        Assert.True(Vector3.Dot(patrol.Transform.Forward, bike.Transform.Forward) > 0.999f);
    }

    [Fact]
    public void A_stumble_brings_it_to_one_unit_behind_then_eases_back_over_the_last_second()
    {
        using var host = new HeadlessHost();
        var (patrol, bike, _) = Scene();
        bike.CurrentSpeed = 220f;
        // Lets the patrol settle at its full-speed distance of 3, so that the drop to 1 is a real
        // move.
        host.RunSeconds(3f);
        patrol.OnStumbling();
        host.RunSeconds(1.9f);
        Assert.Equal(1f, patrol.CurrentDistanceBehind, 2);
        Assert.True(patrol.m_isAlreadyStumbled);

        host.RunSeconds(0.6f);
        // 2.5 seconds after the stumble the patrol has begun to drop back but is still close; by
        // five seconds it is at 3 again.
        Assert.InRange(patrol.CurrentDistanceBehind, 1.01f, 1.2f);

        host.RunSeconds(2.5f);
        Assert.False(patrol.m_isAlreadyStumbled);
        Assert.Equal(3f, patrol.CurrentDistanceBehind, 1);
    }

    /// <summary>
    /// The window closes between 2.9 and 3.5 seconds after the first stumble.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(2.9f, true)]
    [InlineData(3.5f, false)]
    public void A_second_stumble_inside_the_window_ends_the_chase(float secondsLater, bool ends)
    {
        using var host = new HeadlessHost();
        var (patrol, _, _) = Scene();
        host.RunFrames(2);
        patrol.OnStumbling();
        host.RunSeconds(secondsLater);
        // Read before the call, because the frame that follows moves the clock on and a late
        // stumble must be stamped with this time.
        var now = Time.GameTime;
        patrol.OnStumbling();
        host.RunFrames(1);

        Assert.Equal(ends, patrol.m_canTerminate);
        if (!ends)
        {
            // A stumble after the window counts as a first one again and opens a new window.
            Assert.True(patrol.m_isAlreadyStumbled);
            Assert.Equal(now, patrol.m_stumbledAtTime, 3);
        }
    }

    [Fact]
    public void Once_ended_it_stays_where_it_was_until_a_reset()
    {
        using var host = new HeadlessHost();
        var (patrol, bike, _) = Scene();
        host.RunFrames(2);
        patrol.OnStumbling();
        patrol.OnStumbling();
        host.RunFrames(2);
        var left = patrol.Transform.Position;
        // Moves the bike well away, so a patrol that still followed would show it by changing its
        // position.
        bike.Transform.Position += new Vector3(0f, 0f, 20f);
        host.RunSeconds(1f);
        Assert.Equal(left, patrol.Transform.Position);

        patrol.ResetComponent();
        host.RunSeconds(3f);
        Assert.False(patrol.m_canTerminate);
        // The distance for a standing bike without nitro, which shows that following has resumed.
        Assert.Equal(1.2f, patrol.CurrentDistanceBehind, 2);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(12)]
    public void One_lunge_per_stumble_and_it_returns_only_after_the_window(int seed)
    {
        using var host = new HeadlessHost();
        // Which vehicles lunge is left to chance, so the seed makes each row repeatable.
        GameRandom.InitState(seed);
        var (patrol, _, vehicles) = Scene();
        host.RunSeconds(1f);
        var home = vehicles.Select(v => v.LocalPosition).ToList();
        patrol.OnStumbling();
        host.RunFrames(2);
        var lunge = patrol.m_randomPatrolAnims;
        Assert.NotNull(lunge);
        // The transforms are copied out now because m_randomPatrolAnims is null once the lunge is
        // over.
        var lunging = lunge!.Select(l => l.m_objTransform).ToList();

        // Well inside the window every lunging vehicle has arrived and waits ahead of its place.
        host.RunSeconds(2.2f);
        // The same list object after 2.2 seconds means that no second lunge was started inside the
        // window.
        Assert.Same(lunge, patrol.m_randomPatrolAnims);
        Assert.All(lunge, l => Assert.True(l.m_reachedTarget));
        foreach (var v in lunging) Assert.True(v.LocalPosition.Z > home[vehicles.IndexOf(v)].Z + 0.1f);

        host.RunSeconds(2f);
        Assert.Null(patrol.m_randomPatrolAnims);
        for (var i = 0; i < vehicles.Count; i++) Assert.Equal(home[i].Z, vehicles[i].LocalPosition.Z, 1);
    }

    [Fact]
    public void Keeps_the_last_road_height_while_the_front_wheel_is_airborne_unless_the_probe_finds_road()
    {
        using var host = new HeadlessHost();
        var (patrol, bike, _) = Scene();
        bike.FrontWheelGround = new Vector3(0f, 0.2f, 0f);
        host.RunFrames(3);
        Assert.Equal(0.2f, patrol.m_aboveGroundBy, 3);

        // Null stands for a front wheel with no ground under it. The bike is also raised to 5, and
        // the patrol must not follow it up.
        bike.FrontWheelGround = null;
        bike.Transform.Position = new Vector3(0f, 5f, 0f);
        host.RunFrames(3);
        Assert.Equal(0.2f, patrol.m_aboveGroundBy, 3);

        var road = new GameObject("Road");
        // The box is one unit high around 0.5, so its upper face, the road the probe should find,
        // lies at 1.
        road.Transform.Position = new Vector3(0f, 0.5f, 0f);
        road.AddComponent<BoxCollider>().Size = new Vector3(10f, 1f, 10f);
        host.RunFrames(3);
        Assert.Equal(1f, patrol.m_aboveGroundBy, 2);
        Assert.Equal(1f, patrol.Transform.Position.Y, 2);
    }
}

/// <summary>
/// Byte counts are easily disturbed by other work, so these tests sit in a collection of their own,
/// apart from the behaviour tests above.
/// </summary>
[CollectBeforeMeasuring]
[Collection(MeasuredAlone.Name)]
public class PolicePatrolAllocationTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void A_later_lunge_reuses_the_first_ones_list_and_entries_and_starts_them_afresh(int seed)
    {
        using var host = new HeadlessHost();
        GameRandom.InitState(seed);
        var (patrol, _, _) = PolicePatrolTests.Scene();
        host.RunSeconds(1f);
        // Both shapes of lunge (one vehicle, all of them) have been made once.
        for (var i = 0; i < 8; i++)
        {
            patrol.StartRandomPatrol();
            // Marks each entry as arrived, so that the later check for false proves that a new
            // lunge resets the entries it reuses.
            foreach (var lunge in patrol.m_randomPatrolAnims!) lunge.setReachedTarget(true);
        }

        for (var i = 0; i < 8; i++)
        {
            // The two readings enclose StartRandomPatrol alone and count this thread only, so the
            // assertions' own allocations stay out of the difference.
            var before = GC.GetAllocatedBytesForCurrentThread();
            patrol.StartRandomPatrol();
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.All(patrol.m_randomPatrolAnims!, l => Assert.False(l.m_reachedTarget));
            foreach (var lunge in patrol.m_randomPatrolAnims!) lunge.setReachedTarget(true);
        }
    }
}
