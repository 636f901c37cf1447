/*
 * Runs the helicopter attack, with its flight states, rocket and bomb, against a fake bike on a
 * short test road. Build wires the objects into a Rig. A test then either calls TriggerHeli, which
 * decides about a second later whether a helicopter comes, or activates the helicopter and calls
 * Init itself, which skips that delay and the cooldown. Each test creates its HeadlessHost before
 * Build and moves game time on only through that host, so the durations in the tests are game
 * seconds.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Content.Track;
using Tarmac.Game.Pursuers;
using Tarmac.Game.Tests.Track;
using Tarmac.Game.Track;

namespace Tarmac.Game.Tests.Pursuers;

public sealed class HelicopterTests
{
    private static readonly ChunkDefinition s_straight = new("Straight140", 8, ChunkKind.Straight, new RoadShape().Straight(140f));
    private static readonly ChunkDefinition s_tunnel = new("Tunnel140", 3, ChunkKind.Tunnel, new RoadShape().Straight(140f));

    /// <summary>
    /// The fields start as null only for the compiler's sake: Build sets each of them before it
    /// hands the rig to a test.
    /// </summary>
    private sealed class Rig
    {
        public HelicopterAttack Attack = null!;
        public CHeli Heli = null!;
        public FakeBike Bike = null!;
        public List<CChunk> Road = null!;
        public GameObject Target = null!;
        public GameObject Rocket = null!;
        public Bomb Bomb = null!;
    }

    /// <summary>
    /// Called without arguments, road is an empty array and three straights are laid, 420 units in
    /// all. The bike stands on the first chunk given, so the order of the arguments decides what is
    /// under it.
    /// </summary>
    private static Rig Build(params ChunkDefinition[] road)
    {
        var rig = new Rig { Road = TrackTestKit.Lay(road.Length == 0 ? new[] { s_straight, s_straight, s_straight } : road) };
        var start = rig.Road[0].GetPointAtDistance(20f, CChunk.eLaneType.eLaneMiddle);
        // A second point one unit further on gives the road's direction as a difference. The 0.6
        // lift goes into the bike's position only, so it does not tilt the heading.
        var ahead = rig.Road[0].GetPointAtDistance(21f, CChunk.eLaneType.eLaneMiddle);
        rig.Bike = FakeBike.Create(start + new Vector3(0f, 0.6f, 0f), Mathf.LookRotation(Vector3.Normalize(ahead - start)));
        rig.Bike.CurrentChunk = rig.Road[0];

        var heliObject = new GameObject("Helicopter");
        var heli = heliObject.AddComponent<CHeli>();
        heli.m_heightRange = new FloatRange(6f, 10f);
        heli.m_dropDownSpeed = 4f;
        heli.m_goUpSpeed = 4f;
        // Both ends of each waiting range are equal, so a wait picked from it is one second and
        // the tests' timing does not vary.
        heli.m_attackWaitTimeBomb = new FloatRange(1f, 1f);
        heli.m_attackWaitTimeRocket = new FloatRange(1f, 1f);
        heli.m_postAttackWaitTime = new FloatRange(1f, 1f);
        heli.m_rocketSpeed = 30f;
        rig.Target = new GameObject("RocketTarget");
        rig.Target.Transform.SetParent(heliObject.Transform, false);
        rig.Rocket = new GameObject("Rocket");
        rig.Rocket.Transform.SetParent(heliObject.Transform, false);
        var bombObject = new GameObject("Bomb") { Tag = "Bomb" };
        bombObject.Transform.SetParent(heliObject.Transform, false);
        bombObject.Transform.LocalPosition = Bomb.HeldLocalPosition;
        // Kinematic while it hangs under the helicopter, so that gravity does not pull it off
        // before it is dropped.
        bombObject.AddComponent<Rigidbody>().IsKinematic = true;
        bombObject.AddComponent<SphereCollider>().Radius = 0.4f;
        rig.Bomb = bombObject.AddComponent<Bomb>();
        var explosion = new GameObject("Explosion");
        heli.m_rocketTarget = rig.Target;
        heli.m_rocket = rig.Rocket;
        heli.m_bomb = rig.Bomb;
        heli.m_explosion = explosion;
        rig.Heli = heli;

        var attackObject = new GameObject(HelicopterAttack.ObjectName);
        // The object is off while the component is added and given its helicopter, so that by the
        // time it becomes active m_helicopter is already set.
        attackObject.SetActive(false);
        rig.Attack = attackObject.AddComponent<HelicopterAttack>();
        rig.Attack.m_helicopter = heliObject;
        attackObject.SetActive(true);
        rig.Attack.SetBike(rig.Bike);
        return rig;
    }

    /// <summary>
    /// Each refusing row changes one condition and leaves the others open, so a refusal can be put
    /// down to that condition alone; "ready" changes none.
    /// </summary>
    [Theory]
    [InlineData("ready", true)]
    [InlineData("tunnel", false)]
    [InlineData("headstart", false)]
    [InlineData("crashed", false)]
    [InlineData("cooling", false)]
    public void A_chunk_entry_brings_a_helicopter_only_when_the_bike_is_open_to_attack(string situation, bool appears)
    {
        using var host = new HeadlessHost();
        var rig = Build();
        Assert.False(rig.Attack.IsLive());
        host.RunSeconds(0.5f);
        // Set after the half second has run, straight before the trigger, so hardly any of the
        // cooldown has passed when TriggerHeli is called.
        if (situation == "cooling") rig.Attack.m_triggerTime = 30f;
        rig.Bike.IsInTunnel = situation == "tunnel";
        rig.Bike.HeadStartActive = situation == "headstart";
        rig.Bike.Crashed = situation == "crashed";

        rig.Attack.TriggerHeli();
        // The two checks, at 0.9 and 1.1 seconds, bracket the one-second delay between the trigger
        // and the helicopter's arrival.
        host.RunSeconds(0.9f);
        Assert.False(rig.Attack.IsLive());
        host.RunSeconds(0.2f);

        Assert.Equal(appears, rig.Attack.IsLive());
        // A refused attempt restarts the cooldown just as a successful one does. The value does
        // not count plain seconds: it is near 30 here, yet the next test gets a helicopter within
        // about four and a half seconds of an attempt. The cooling row is left out because its
        // value was set by hand and has been running down.
        if (situation != "cooling") Assert.InRange(rig.Attack.m_triggerTime, 29f, 30f);
    }

    [Fact]
    public void After_an_attempt_the_next_helicopter_waits_three_seconds_and_only_one_flies()
    {
        using var host = new HeadlessHost();
        var rig = Build();
        host.RunSeconds(0.5f);
        // The tunnel flag stays on until the delayed decision has been made. The attempt is
        // therefore refused, but it still starts the cooldown that the rest of the test measures.
        rig.Bike.IsInTunnel = true;
        rig.Attack.TriggerHeli();
        host.RunSeconds(1.1f);
        rig.Bike.IsInTunnel = false;

        rig.Attack.TriggerHeli();
        host.RunSeconds(1.1f);
        // The bike is out of the tunnel by now, so only the cooldown can have kept the helicopter
        // away.
        Assert.False(rig.Attack.IsLive());

        // The first decision fell about 0.1 seconds before the second trigger, so 0.1 + 1.1 + 2
        // makes roughly 3.2 seconds since then, just beyond the three-second wait.
        host.RunSeconds(2f);
        rig.Attack.TriggerHeli();
        host.RunSeconds(1.1f);
        Assert.True(rig.Attack.IsLive());
        var heli = rig.Heli;
        host.RunSeconds(3f);
        rig.Attack.TriggerHeli();
        host.RunSeconds(1.1f);
        Assert.Same(heli, rig.Heli);
        Assert.True(rig.Attack.m_triggerTime > 0f);
    }

    [Fact]
    public void A_helicopter_over_a_tunnel_chunk_vanishes_at_once()
    {
        using var host = new HeadlessHost();
        // The tunnel comes first, which makes it the bike's current chunk. IsInTunnel is left
        // alone, so the refusal has to come from the chunk itself, and within Init, as no frame is
        // run before the check.
        var rig = Build(s_tunnel, s_straight);
        rig.Attack.m_helicopter!.SetActive(true);
        rig.Heli.Init(CHeli.eAttackType.AT_DROP_BOMB, rig.Attack);
        Assert.False(rig.Attack.IsLive());
    }

    [Fact]
    public void Without_a_chunk_it_warns_and_does_not_stay()
    {
        using var host = new HeadlessHost();
        var rig = Build();
        // Build has already given the bike a chunk, so it must be taken away after Build and
        // before Init looks for it.
        rig.Bike.CurrentChunk = null;
        rig.Attack.m_helicopter!.SetActive(true);
        rig.Heli.Init(CHeli.eAttackType.AT_ROCKET, rig.Attack);
        Assert.Contains(host.Log.Lines, e => e.Message == "Helicopter: no chunk found, not spawning");
        Assert.False(rig.Attack.IsLive());
    }

    [Fact]
    public void A_bomb_attack_comes_down_ahead_follows_drops_the_bomb_then_climbs_away()
    {
        using var host = new HeadlessHost();
        var rig = Build();
        rig.Bike.CurrentSpeed = 60f;
        rig.Bike.Road = rig.Road;
        rig.Attack.m_helicopter!.SetActive(true);
        rig.Heli.Init(CHeli.eAttackType.AT_DROP_BOMB, rig.Attack);
        Assert.Equal(CHeli.eHeliStates.HS_DROP_DOWN, rig.Heli.m_state);
        // The dot product with the bike's forward direction measures only the distance along the
        // road; the helicopter's height does not count towards it.
        Assert.True(Vector3.Dot(rig.Heli.Transform.Position - rig.Bike.Transform.Position, rig.Bike.Transform.Forward) > 9f);
        Assert.True(rig.Bomb.GameObject.ActiveSelf);

        var seen = new List<CHeli.eHeliStates>();
        var bombDroppedAt = -1f;
        // The condition doubles as a per-frame probe. A state is added only when it differs from
        // the last one, so many frames in one state give one entry. It is recorded before the live
        // check, which is how the final HS_NONE gets into the list.
        host.RunUntil(() =>
        {
            if (seen.Count == 0 || seen[^1] != rig.Heli.m_state) seen.Add(rig.Heli.m_state);
            // Losing its parent is the sign that the bomb was let go. The -1 means not yet, and
            // the guard keeps the first such time.
            if (bombDroppedAt < 0f && rig.Bomb.Transform.Parent is null) bombDroppedAt = Time.GameTime;
            return !rig.Attack.IsLive();
        }, maxFrames: 60 * 30);

        Assert.Equal(new[] { CHeli.eHeliStates.HS_DROP_DOWN, CHeli.eHeliStates.HS_FOLLOW_BIKE, CHeli.eHeliStates.HS_ATTACK, CHeli.eHeliStates.HS_GO_UP, CHeli.eHeliStates.HS_NONE }, seen);
        Assert.True(bombDroppedAt > 0f);
        Assert.True(rig.Heli.m_attacked);
        Assert.False(rig.Attack.IsLive());
    }

    [Fact]
    public void A_rocket_attack_lays_a_target_ahead_of_the_bike_and_fires_at_it()
    {
        using var host = new HeadlessHost();
        var rig = Build();
        // With the bike at a standstill, the distance to the target measured below depends on
        // where the target was laid and not on how far the bike has ridden since.
        rig.Bike.CurrentSpeed = 0f;
        rig.Attack.m_helicopter!.SetActive(true);
        rig.Heli.Init(CHeli.eAttackType.AT_ROCKET, rig.Attack);
        Assert.True(rig.Rocket.ActiveSelf);
        Assert.False(rig.Bomb.GameObject.ActiveSelf);
        host.RunUntil(() => rig.Heli.m_state == CHeli.eHeliStates.HS_FOLLOW_BIKE, maxFrames: 600);
        host.RunSeconds(0.5f);

        Assert.True(rig.Target.ActiveSelf);
        // The target must be detached from the helicopter, otherwise it would be carried along
        // instead of lying on the road.
        Assert.Null(rig.Target.Transform.Parent);
        Assert.Equal(0.1f, rig.Target.Transform.Position.Y, 3);
        var ahead = Vector3.Dot(rig.Target.Transform.Position - rig.Bike.Transform.Position, rig.Bike.Transform.Forward);
        Assert.InRange(ahead, 5f, 11f);

        // An inactive rocket alone could also mean one that was never launched, so the fired flag
        // is asked for as well.
        host.RunUntil(() => rig.Heli.m_rocketFired && !rig.Rocket.ActiveSelf, maxFrames: 600);
        Assert.True(rig.Heli.m_explosion!.ActiveSelf);
        // About two seconds after the explosion the target is hidden and the rocket hangs in its
        // held place again, which leaves the helicopter ready for another attack.
        host.RunSeconds(2.1f);
        Assert.False(rig.Target.ActiveSelf);
        Assert.Same(rig.Heli.Transform, rig.Rocket.Transform.Parent);
        Assert.Equal(CHeli.RocketHeldLocalPosition, rig.Rocket.Transform.LocalPosition);
    }

    /// <summary>
    /// The rows place the reach of the blast between 2.5 and 3.5 units, and show that a shield
    /// protects the rider while nitro does not.
    /// </summary>
    [Theory]
    [InlineData(2.5f, false, false, true)]
    [InlineData(2.5f, false, true, true)]
    [InlineData(2.5f, true, false, false)]
    [InlineData(3.5f, false, false, false)]
    public void A_rocket_explosion_near_an_unshielded_bike_is_a_crash(float distance, bool shield, bool nitro, bool crash)
    {
        using var host = new HeadlessHost();
        var rig = Build();
        rig.Bike.CurrentChunk = null;
        rig.Bike.ShieldActivated = shield;
        rig.Bike.UsingNitro = nitro;
        // Bike and target share the same height and Z, so the X value is exactly the distance
        // between them.
        rig.Bike.Transform.Position = new Vector3(distance, 0.1f, 500f);
        var heli = rig.Heli;
        rig.Attack.m_helicopter!.SetActive(true);
        heli.m_helicopterAttack = rig.Attack;
        heli.m_attackType = CHeli.eAttackType.AT_ROCKET;
        // Puts the state machine straight into the attack. The current and the requested state are
        // set together so that no transition is pending.
        heli.m_state = heli.m_requestedState = CHeli.eHeliStates.HS_ATTACK;
        // Far longer than the one second run below, so the change to HS_GO_UP has to come from the
        // explosion and not from this wait running out.
        heli.m_waitTime = 100f;
        rig.Target.Transform.SetParent(null);
        rig.Target.Transform.Position = new Vector3(0f, 0.1f, 500f);
        rig.Target.SetActive(true);
        heli.m_rocketTargetSpawned = true;
        heli.Attack();
        rig.Rocket.Transform.LocalPosition = new Vector3(0f, 3f, -3f);

        host.RunSeconds(1f);

        Assert.False(rig.Rocket.ActiveSelf);
        Assert.Equal(crash ? 1 : 0, rig.Bike.RocketHits);
        Assert.Equal(CHeli.eHeliStates.HS_GO_UP, heli.m_state);
    }

    [Fact]
    public void A_dropped_bomb_lies_on_the_road_then_returns_hidden_under_the_helicopter()
    {
        using var host = new HeadlessHost();
        var rig = Build();
        var ground = new GameObject("Ground");
        // The box is one unit high with its centre at -0.5, which puts its upper face at height 0,
        // where the bomb is expected to come to rest.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 400f);
        rig.Attack.m_helicopter!.SetActive(true);
        rig.Heli.Init(CHeli.eAttackType.AT_DROP_BOMB, rig.Attack);
        rig.Heli.Attack();
        Assert.Null(rig.Bomb.Transform.Parent);

        host.RunUntil(() => rig.Bomb.m_hasHitTheGround, maxFrames: 600);
        Assert.Contains(host.Log.Lines, e => e.Message == "bomb touched");
        Assert.InRange(rig.Bomb.Transform.Position.Y, -0.1f, 1f);
        // The helicopter is killed while the bomb still lies on the road: the bomb has to find its
        // own way back to its parent, and within 5.2 seconds.
        rig.Attack.KillHelicopter();
        host.RunSeconds(5.2f);
        Assert.False(rig.Bomb.GameObject.ActiveSelf);
        Assert.Same(rig.Heli.Transform, rig.Bomb.Transform.Parent);
        Assert.Equal(Bomb.HeldLocalPosition, rig.Bomb.Transform.LocalPosition);
        // The body has to be kinematic again, or the bomb would fall from its holder at the next
        // activation.
        Assert.True(rig.Bomb.Body!.IsKinematic);
    }

    [Fact]
    public void An_exploding_bomb_shows_its_explosion_then_clears_it()
    {
        using var host = new HeadlessHost();
        var rig = Build();
        var explosion = new GameObject("BombExplosion");
        rig.Bomb.m_explosion = explosion;
        rig.Attack.m_helicopter!.SetActive(true);
        rig.Heli.Init(CHeli.eAttackType.AT_DROP_BOMB, rig.Attack);
        // A new object starts active, so one frame is run to let the bomb hide its explosion
        // before the test looks at it.
        host.RunFrames(1);
        Assert.False(explosion.ActiveSelf);
        rig.Heli.Attack();
        // Called directly, so the explosion needs neither ground nor a collision in this scene.
        rig.Bomb.Explode();
        Assert.True(explosion.ActiveSelf);
        host.RunSeconds(5.2f);
        Assert.False(explosion.ActiveSelf);
        Assert.False(rig.Bomb.GameObject.ActiveSelf);
    }
}
