using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Core;

namespace Tarmac.Game.Ride;

/// <summary>
/// The rider flung off the bike in a crash: he leaves the seat with part of the bike's speed and a
/// kick upwards, tumbles through the air limbs out, lands, bounces and slides to a stop on the road,
/// glancing off walls and cars rather than passing through them. The crash scene throws him;
/// putting him back on the seat (the level reset) ends it and gives his limbs their pose back.
/// </summary>
public sealed class ThrownRider : Behaviour
{
    public const int GroundMask = (1 << GameLayers.Road) | (1 << GameLayers.Enviroment) | (1 << GameLayers.Vehicle);

    public float m_gravity = 14f;
    public float m_bounce = 0.3f;
    public float m_slideFriction = 7f;
    public float m_maxThrowSpeed = 16f;

    private static readonly string[] s_limbNames = ["Torso", "Head", "LeftArm", "RightArm", "LeftLeg", "RightLeg"];
    // A sprawl: arms flung up and out, legs apart, head back.
    private static readonly Vector3[] s_sprawl =
    [
        new(-25f, 0f, 0f), new(-30f, 0f, 0f), new(-150f, 0f, -50f), new(-150f, 0f, 50f), new(-40f, 0f, -30f), new(-20f, 0f, 35f),
    ];

    private readonly Transform?[] _limbs = new Transform?[6];
    private readonly Quaternion[] _restPose = new Quaternion[6];
    private Vector3 _velocity;
    private Vector3 _spin;
    private bool _found;
    private float _flailing;

    public bool IsThrown { get; private set; }

    public Vector3 Velocity => _velocity;

    /// <summary>Flings the rider off with the bike's <paramref name="bikeVelocity"/> (world, m/s) along <paramref name="forward"/>.</summary>
    public void Throw(Vector3 bikeVelocity, Vector3 forward, Vector3 right, float side)
    {
        FindLimbs();
        for (var i = 0; i < _limbs.Length; i++)
        {
            if (_limbs[i] is { } limb) _restPose[i] = limb.LocalRotation;
        }
        var pose = GetComponent<RiderPose>();
        if (pose is not null) pose.Enabled = false;
        Transform.SetParent(null, worldPositionStays: true);
        var carried = Mathf.ClampMagnitude(bikeVelocity * 0.55f, m_maxThrowSpeed);
        // At a standstill there is still a tumble off the side.
        if (carried.LengthSquared() < 9f) carried = forward * 3f;
        _velocity = carried + Vector3.UnitY * 5.5f + right * (side * 2.5f);
        _spin = new Vector3(420f, 90f * side, 160f * side);
        _flailing = 0f;
        IsThrown = true;
    }

    /// <summary>Puts him back to riding: the pose is restored and the rider's own pose takes over again.</summary>
    public void Recover()
    {
        if (!IsThrown) return;
        IsThrown = false;
        _velocity = Vector3.Zero;
        for (var i = 0; i < _limbs.Length; i++)
        {
            if (_limbs[i] is { } limb) limb.LocalRotation = _restPose[i];
        }
        var pose = GetComponent<RiderPose>();
        if (pose is not null) pose.Enabled = true;
    }

    protected override void LateUpdate()
    {
        if (!IsThrown) return;
        // Parented again by the reset: the ride goes on.
        if (Transform.Parent is not null)
        {
            Recover();
            return;
        }
        var dt = Time.DeltaTime;
        if (dt <= 0f) return;
        var t = Transform;
        var position = t.Position;
        _velocity.Y -= m_gravity * dt;
        var step = _velocity * dt;
        var length = step.Length();
        if (length > 1e-5f && Physics.Raycast(position + Vector3.UnitY * 0.3f, step / length, out var hit, length + 0.3f, GroundMask))
        {
            // Off the road, a wall or a car: lose the speed into it and keep what slides along it.
            var n = hit.Normal;
            var into = Vector3.Dot(_velocity, n);
            if (into < 0f) _velocity -= n * (into * (1f + m_bounce));
            _spin *= 0.5f;
            step = _velocity * dt;
        }
        position += step;
        if (Physics.Raycast(position + Vector3.UnitY * 1f, -Vector3.UnitY, out var ground, 3f, 1 << GameLayers.Road) && position.Y < ground.Point.Y + 0.15f)
        {
            position.Y = ground.Point.Y + 0.15f;
            if (_velocity.Y < 0f) _velocity.Y = -_velocity.Y * m_bounce;
            var flat = new Vector3(_velocity.X, 0f, _velocity.Z);
            flat = Mathf.MoveTowards(flat, Vector3.Zero, m_slideFriction * dt);
            _velocity = new Vector3(flat.X, _velocity.Y, flat.Z);
            _spin = Vector3.Lerp(_spin, Vector3.Zero, dt * 4f);
        }
        t.Position = position;
        t.Rotation = Quaternion.Normalize(t.Rotation * Mathf.Euler(_spin * dt));

        // The limbs swing out into the sprawl and flail a little while he flies.
        _flailing += dt;
        var wave = MathF.Sin(_flailing * 14f) * 18f * MathF.Max(0f, 1f - _flailing * 0.6f);
        var k = Mathf.Clamp01(dt * 9f);
        for (var i = 0; i < _limbs.Length; i++)
        {
            if (_limbs[i] is not { } limb) continue;
            var wanted = Mathf.Euler(s_sprawl[i] + new Vector3(wave * ((i & 1) == 0 ? 1f : -1f), 0f, 0f));
            limb.LocalRotation = Mathf.Slerp(limb.LocalRotation, wanted, k);
        }
    }

    private void FindLimbs()
    {
        if (_found) return;
        _found = true;
        for (var i = 0; i < s_limbNames.Length; i++) _limbs[i] = Find(Transform, s_limbNames[i]);
    }

    private static Transform? Find(Transform root, string name)
    {
        for (var i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (child.GameObject.Name == name) return child;
            if (Find(child, name) is { } deeper) return deeper;
        }
        return null;
    }
}
