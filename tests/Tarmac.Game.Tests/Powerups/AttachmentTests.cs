/*
 * Tests the objects attached to the bike by power-ups: the shield, the magnet, and the sonic pulse
 * with its clear wave. The tests use a recording bike that they place by hand, let a few frames
 * run so that positions and contacts settle, then bring an obstacle, coin or car into reach and
 * check what the contact did. Effects with a delay are checked again after running slightly longer
 * than that delay. The sonic tests share one rig, which comes back switched off so that each test
 * decides when the pulse starts.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Core;
using Tarmac.Game.Powerups;
using Tarmac.Game.Tests.Core;
using Tarmac.Game.Tests.Track;
using Tarmac.Game.Track;
using Tarmac.Game.Content.Track;

namespace Tarmac.Game.Tests.Powerups;

public sealed class AttachmentTests
{
    [Theory]
    [InlineData("Stumble", true, false)]
    [InlineData("Finish", true, true)]
    [InlineData("AICar", true, false)]
    [InlineData("Pole", true, false)]
    [InlineData("PoliceCar", true, true)]
    [InlineData("Wall", false, false)]
    [InlineData("Coins", false, false)]
    public void The_shield_lets_obstacles_through_and_reports_them(string tag, bool passes, bool withBody)
    {
        using var world = new CoreTestWorld();
        var hub = world.Hub;
        // The magnet serves as a probe: an obstacle reported to the hub ends it, so its presence
        // tells whether a report was made.
        hub.usePowerup("CoinMagnet");
        Assert.Contains(Powerup.CoinMagnet, world.Powerups.activePowerups);

        var bike = RecordingBike.Create();
        var shield = PowerupScene.Attach<Shield>(bike, "Shield", new Vector3(3f, 2f, 1f));
        var obstacle = PowerupScene.Obstacle(tag, new Vector3(0f, 0.5f, 20f), withBody);
        var collider = obstacle.GetComponent<BoxCollider>()!;
        world.Host.RunFrames(2);
        // The shield places itself 2.8 ahead of the bike, whatever position it was attached with.
        // The next step relies on this distance.
        Assert.Equal(2.8f, shield.Transform.Position.Z, 3);

        // The bike goes to z 16.7, which puts the shield's centre at 19.5, half a unit short of
        // the obstacle's centre at 20.
        bike.Transform.Position = new Vector3(0f, 0f, 20f - 2.8f - 0.5f);
        world.Host.RunFrames(3);
        // An obstacle let through loses its collider for a while. One with a body loses gravity
        // too, as it would otherwise fall with no collider to hold it up.
        Assert.Equal(!passes, collider.Enabled);
        if (withBody) Assert.Equal(!passes, obstacle.GetComponent<Rigidbody>()!.UseGravity);
        // Contact alone does not end the magnet; at this point the report is still to come.
        Assert.Contains(Powerup.CoinMagnet, world.Powerups.activePowerups);

        // The bike rides on through it.
        bike.Transform.Position = new Vector3(0f, 0f, 40f);
        // With the bike at 40 the shield is well past the obstacle, and 0.6 seconds is enough for
        // collider and gravity to be restored.
        world.Host.RunSeconds(0.6f);
        Assert.True(collider.Enabled);
        if (withBody) Assert.True(obstacle.GetComponent<Rigidbody>()!.UseGravity);
        // The hub's report ends the cancellable magnet.
        Assert.Equal(passes, !world.Powerups.activePowerups.Contains(Powerup.CoinMagnet));
    }

    [Fact]
    public void The_magnet_pulls_only_child_coins_at_the_bike_speed_it_met_them_with()
    {
        using var host = new HeadlessHost();
        var bike = RecordingBike.Create();
        bike.CurrentSpeed = 36f;
        // The target is a static field shared by the coins, so it has to point at this test's bike
        // before a coin is pulled.
        Movebytransfrom.m_targetTransform = bike.Transform;
        var magnet = PowerupScene.Attach<Magnet>(bike, "Magnet", new Vector3(10f, 4f, 10f));
        magnet.GameObject.Tag = "Magnet";
        // The magnet stays off while the coins are laid out, so that the first contact happens
        // when it is switched on below.
        magnet.GameObject.SetActive(false);

        var group = new GameObject("CoinGroup");
        group.Transform.Position = new Vector3(0f, 0.5f, 8f);
        // Both coins get the same trigger shape and parent. They differ in tag and side only, so
        // the tag is what decides which one is pulled.
        Movebytransfrom Coin(string tag, float x)
        {
            var go = new GameObject(tag) { Tag = tag };
            go.Transform.SetParent(group.Transform, worldPositionStays: false);
            go.Transform.LocalPosition = new Vector3(x, 0f, 0f);
            var shape = go.AddComponent<SphereCollider>();
            shape.Radius = 0.4f;
            shape.IsTrigger = true;
            return go.AddComponent<Movebytransfrom>();
        }
        var child = Coin("ChildCoin", -1f);
        var plain = Coin("Coins", 1f);

        host.RunFrames(2);
        magnet.GameObject.SetActive(true);
        host.RunFrames(3);
        Assert.Equal(5f, magnet.Transform.Position.Z, 3);
        Assert.True(child.m_applyMagnetEffect);
        // A bike speed of 36 gives the coin a speed of 15, fixed at the moment of contact.
        Assert.Equal(15f, child.m_speed, 3);
        Assert.Equal(0f, plain.m_speed);

        // The much higher bike speed must not reach a coin already being pulled. At 15 for 0.2
        // seconds it closes 3 units; the comparison rounds to whole units because movement goes in
        // frame steps.
        bike.CurrentSpeed = 200f;
        var before = Vector3.Distance(child.Transform.Position, bike.Transform.Position);
        host.RunSeconds(0.2f);
        Assert.Equal(15f, child.m_speed, 3);
        Assert.Equal(before - 3f, Vector3.Distance(child.Transform.Position, bike.Transform.Position), 0);
        Assert.Equal(new Vector3(1f, 0.5f, 8f), plain.Transform.Position);

        // A coin handed out again sits in its place and is not pulled until the magnet meets it anew.
        child.GameObject.SetActive(false);
        // The magnet goes off before the coin comes back, otherwise it could catch the coin again
        // at once and hide whether the state was reset.
        magnet.GameObject.SetActive(false);
        child.GameObject.SetActive(true);
        Assert.False(child.m_applyMagnetEffect);
        Assert.Equal(new Vector3(-1f, 0f, 0f), child.Transform.LocalPosition);
    }

    /// <summary>
    /// Builds a bike with the pulse, its two indicator objects and the clear wave, wired together
    /// as the pulse expects. Pulse and wave are both returned inactive; activating the pulse starts
    /// its timing.
    /// </summary>
    private static (RecordingBike Bike, Sonic Sonic, SonicClear Clear) SonicRig()
    {
        var bike = RecordingBike.Create();
        var sonic = PowerupScene.Attach<Sonic>(bike, "Sonic", new Vector3(6f, 3f, 3f));
        var flame = new GameObject("FlameWave");
        flame.Transform.SetParent(sonic.Transform, false);
        var indicator = new GameObject("ClearIndicator");
        indicator.Transform.SetParent(sonic.Transform, false);
        sonic.m_flameWave = flame;
        sonic.m_clearEffectIndicator = indicator;
        var clear = PowerupScene.Attach<SonicClear>(bike, "SonicClear", new Vector3(16f, 4f, 4f));
        clear.GameObject.SetActive(false);
        sonic.m_clearObject = clear;
        sonic.GameObject.SetActive(false);
        return (bike, sonic, clear);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_flame_pulse_knocks_a_car_aside_and_clears_it_a_second_later(bool oncoming)
    {
        using var host = new HeadlessHost();
        var (_, sonic, _) = SonicRig();
        // The car starts 30 units away, out of reach, and is moved to z 4 only once the pulse is
        // on, so the contact falls inside the test's control.
        var car = PowerupScene.Vehicle(new Vector3(0f, 0f, 30f), oncoming);
        host.RunFrames(2);
        sonic.GameObject.SetActive(true);
        // No frame has run since activation, so the flame must show and the indicator hide as part
        // of switching on.
        Assert.True(sonic.m_flameWave!.ActiveSelf);
        Assert.False(sonic.m_clearEffectIndicator!.ActiveSelf);
        car.Transform.Position = new Vector3(0f, 0f, 4f);
        host.RunFrames(2);

        var body = car.GetComponent<Rigidbody>();
        Assert.NotNull(body);
        Assert.Equal(100f, body!.Mass);
        Assert.True(car.m_isUnderSonicEffect);
        // The sign is flipped for an oncoming car, which is thrown the opposite way along z: a
        // velocity of -58 counts as 58. The sideways throw may go to either side, so only its size
        // is checked.
        Assert.InRange(body.Velocity.Z * (oncoming ? -1f : 1f), 55f, 60.01f);
        Assert.True(body.Velocity.Y > 5f);
        Assert.True(MathF.Abs(body.Velocity.X) >= 3.5f);

        // Just over a second later the car is cleared. The body added for the throw is gone and
        // the component is enabled again, so the car can be handed out anew.
        host.RunSeconds(1.1f);
        Assert.False(car.GameObject.ActiveSelf);
        Assert.Null(car.GetComponent<Rigidbody>());
        Assert.True(car.Enabled);
    }

    [Fact]
    public void After_two_seconds_the_first_touch_releases_the_clear_wave_which_sweeps_the_road()
    {
        using var host = new HeadlessHost();
        var road = TrackTestKit.Lay(new ChunkDefinition("Straight140", 8, ChunkKind.Straight, new RoadShape().Straight(140f)));
        // Two points one unit apart on the middle lane give the direction of the road, which the
        // bike is turned to face.
        var start = road[0].GetPointAtDistance(10f, CChunk.eLaneType.eLaneMiddle);
        var ahead = road[0].GetPointAtDistance(11f, CChunk.eLaneType.eLaneMiddle);
        var (bike, sonic, clear) = SonicRig();
        bike.Transform.Position = start;
        bike.Transform.Rotation = Mathf.LookRotation(Vector3.Normalize(ahead - start));
        bike.CurrentChunk = road[0];
        host.RunFrames(2);
        sonic.GameObject.SetActive(true);
        // The extra 0.2 seconds carries the pulse past its two-second mark, where the indicator
        // replaces the flame.
        host.RunSeconds(2.2f);
        Assert.True(sonic.m_isShowingClearEffect);
        Assert.True(sonic.m_clearEffectIndicator!.ActiveSelf);
        Assert.False(sonic.m_flameWave!.ActiveSelf);

        // Barrier and car stand 80 and 50 units of road ahead of the bike, beyond the first touch,
        // so only the travelling wave can clear them.
        var far = road[0].GetPointAtDistance(90f, CChunk.eLaneType.eLaneMiddle);
        var barrier = PowerupScene.Obstacle("Stumble", far + new Vector3(0f, 0.5f, 0f));
        var car = PowerupScene.Vehicle(road[0].GetPointAtDistance(60f, CChunk.eLaneType.eLaneMiddle));
        var first = PowerupScene.Vehicle(sonic.Transform.Position + new Vector3(0f, 0f, 30f));
        host.RunFrames(1);
        // Moving this car onto the pulse is the first touch, which releases the wave.
        first.Transform.Position = sonic.Transform.Position;
        host.RunFrames(2);

        Assert.False(sonic.GameObject.ActiveSelf);
        Assert.True(clear.GameObject.ActiveSelf);
        // The wave leaves the bike's hierarchy when released, so it travels on its own instead of
        // moving with the bike.
        Assert.Null(clear.Transform.Parent);
        Assert.True(first.m_isUnderSonicEffect);
        Assert.NotNull(first.GetComponent<Rigidbody>());

        host.RunSeconds(2f);
        Assert.False(barrier.ActiveSelf);
        Assert.False(car.GameObject.ActiveSelf);
        Assert.True(car.m_isUnderSonicEffect);
        // Once its sweep is over, the wave switches off and returns under the bike, ready for the
        // next release.
        Assert.False(clear.GameObject.ActiveSelf);
        Assert.Same(bike.Transform, clear.Transform.Parent);
    }

    [Fact]
    public void The_flame_pulse_throws_bare_obstacles_but_leaves_ones_that_already_fly()
    {
        using var host = new HeadlessHost();
        // The throw spins the obstacle at random; a fixed seed keeps the run the same every time.
        GameRandom.InitState(11);
        var (_, sonic, _) = SonicRig();
        // The bare one is thrown towards +x, so it starts on that side, clear of the other.
        var bare = PowerupScene.Obstacle("Stumble", new Vector3(1f, 0.5f, 40f));
        // This obstacle already has a body, which is what marks it as one the pulse must leave
        // alone.
        var flying = PowerupScene.Obstacle("Finish", new Vector3(-1f, 0.5f, 40f), withBody: true);
        host.RunFrames(2);
        sonic.GameObject.SetActive(true);
        // Both obstacles enter the same pulse at the same distance, one on each side, so the
        // existing body accounts for the different outcome.
        bare.Transform.Position = new Vector3(1f, 0.5f, 4f);
        flying.Transform.Position = new Vector3(-1f, 0.5f, 4f);
        host.RunFrames(2);

        var body = bare.GetComponent<Rigidbody>();
        Assert.NotNull(body);
        Assert.True(body!.Velocity.X > 30f);
        // A body that is still kinematic shows that the pulse did not throw this obstacle.
        Assert.True(flying.GetComponent<Rigidbody>()!.IsKinematic);
        // The clearing after a second applies only to what was thrown: the bare obstacle
        // disappears and the other stays.
        host.RunSeconds(1.1f);
        Assert.False(bare.ActiveSelf);
        Assert.True(flying.ActiveSelf);
    }
}
