/*
 * Gives pursuer tests a bike whose state they set directly, with no controls or crash physics
 * behind it. Left without a road it stays where it was put; given one, each fixed step carries it
 * along the middle lane and updates its current chunk.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Pursuers;
using Tarmac.Game.Track;

namespace Tarmac.Game.Tests.Pursuers;

/// <summary>A scripted bike for the pursuers: speed, protections and chunk are set by the test; it can ride along the middle lane.</summary>
internal sealed class FakeBike : Behaviour, IPursuedBike
{
    public float CurrentSpeed { get; set; }
    public float MaxSpeed { get; set; } = 220f;
    public bool UsingNitro { get; set; }
    public bool IsInTunnel { get; set; }
    public bool HeadStartActive { get; set; }
    public bool ShieldActivated { get; set; }
    public bool Crashed { get; set; }
    public CChunk? CurrentChunk { get; set; }
    public Vector3? FrontWheelGround { get; set; }
    public int RocketHits { get; private set; }

    /// <summary>When set, the bike rides the middle lane of these chunks at <see cref="CurrentSpeed"/>.</summary>
    public List<CChunk>? Road { get; set; }

    public bool IsPlayerCrashed() => Crashed;

    /// <summary>
    /// Null means the wheel is off the ground: the result is false and the point is the zero
    /// vector.
    /// </summary>
    public bool TryGetFrontWheelGround(out Vector3 point)
    {
        point = FrontWheelGround ?? default;
        return FrontWheelGround.HasValue;
    }

    /// <summary>
    /// Marks the bike crashed as well as counting, but does not stop it: FixedUpdate goes on moving
    /// it while CurrentSpeed is above zero.
    /// </summary>
    public void OnRocketHit()
    {
        RocketHits++;
        Crashed = true;
    }

    /// <summary>
    /// Metres ridden since the start of Road[0], not from where the bike was created, so the first
    /// step with a road snaps it onto the lane.
    /// </summary>
    private float _distance;

    protected override void FixedUpdate()
    {
        if (Road is null || Road.Count == 0) return;
        // CurrentSpeed is in km/h, and dividing by 3.6 gives metres per second: 180 becomes 50.
        _distance += CurrentSpeed / 3.6f * Time.DeltaTime;
        var first = Road[0];
        var at = first.distanceTillThisChunk + _distance;
        var point = first.GetPointAtDistance(at, CChunk.eLaneType.eLaneMiddle);
        // A zero vector is taken as no point at that distance, so the bike stays at its last
        // place, although the distance keeps growing.
        if (point == Vector3.Zero) return;
        var ahead = first.GetPointAtDistance(at + 1f, CChunk.eLaneType.eLaneMiddle);
        Transform.Position = point + new Vector3(0f, 0.6f, 0f);
        // Faces a point one metre further on; where the road has none, the last heading is kept.
        if (ahead != Vector3.Zero) Transform.Rotation = Mathf.LookRotation(Vector3.Normalize(ahead - point));
        // Picks the first chunk that contains the new position, and keeps the previous one when
        // none does, so CurrentChunk does not fall back to null between chunks.
        CurrentChunk = Road.FirstOrDefault(c => c.GetLanePoint(Transform.Position) >= 0 && c.GetDistanceToPoint(Transform.Position, CChunk.eLaneType.eLaneMiddle) != 0f) ?? CurrentChunk;
    }

    public static FakeBike Create(Vector3 position, Quaternion? rotation = null)
    {
        var go = new GameObject("Bike") { Tag = "Player" };
        go.Transform.Position = position;
        go.Transform.Rotation = rotation ?? Quaternion.Identity;
        return go.AddComponent<FakeBike>();
    }
}
