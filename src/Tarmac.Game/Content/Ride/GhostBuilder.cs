using Tarmac.Engine;
using Tarmac.Game.Core;
using Tarmac.Game.Ride;
using Tarmac.Game.Track;

namespace Tarmac.Game.Content.Ride;

/// <summary>
/// The ghost of a recorded run: the visual chassis of the bike it was ridden on and the rider,
/// both from the ride's own builders, in see-through copies of their materials, with no body,
/// collider or sound, driven by a <see cref="GhostRider"/>. Also puts the ghost and the recorder
/// into a ride scene as its mode asks.
/// </summary>
public static class GhostBuilder
{
    public const float Opacity = 0.38f;
    public static readonly Color Tint = new(0.75f, 0.9f, 1f);

    /// <summary>
    /// The recorder for a ridden ride, and the stored best of this road as a ghost when there is
    /// one and ghosts are on; for a replay, the player that drives the bike by the recorded run.
    /// </summary>
    public static void Install()
    {
        if (RideMode.Current.ReplayPath is { } replay)
        {
            var player = new GameObject("GhostReplay").AddComponent<GhostReplay>();
            player.m_log = GhostStore.Load(replay, out var problem);
            if (player.m_log is null) Debug.LogError($"GhostBuilder : the replay {replay} cannot be played: {problem}");
            return;
        }
        new GameObject("GhostRecorder").AddComponent<GhostRecorder>();
        if (!GhostStore.Enabled) return;
        var road = GhostStore.RoadFingerprint(CChunkManager.Instance);
        var best = GhostStore.BestFor(RideMode.Current, RoadDraws.Current.Seed, road);
        if (best is not null) Build(best);
    }

    /// <summary>A ghost rider showing <paramref name="log"/>.</summary>
    public static GhostRider Build(GhostLog log)
    {
        var root = new GameObject("Ghost");
        var visual = ContentObjects.Child(root, "Visual");
        var bikes = GameController.m_bikePrefabsPathInResource;
        var template = Templates.Load(bikes[Math.Clamp(log.BikeIndex, 0, bikes.Length - 1)]);
        var chassisTemplate = template?.Transform.Find("Chassis");
        Transform? lean = null, wheelLean = null, seat = null;
        if (chassisTemplate is not null)
        {
            var chassis = EngineObject.Instantiate(chassisTemplate.GameObject);
            chassis.Name = "Chassis";
            chassis.Transform.SetParent(visual.Transform, worldPositionStays: false);
            chassis.Transform.LocalPosition = chassisTemplate.LocalPosition;
            chassis.Transform.LocalRotation = chassisTemplate.LocalRotation;
            lean = chassis.Transform.Find("Lean");
            wheelLean = chassis.Transform.Find("WheelLean");
            seat = lean?.Find("RiderSeat");
        }
        var rider = RiderBuilder.Build(new List<MeshRenderer>());
        rider.Transform.SetParent(seat ?? visual.Transform, worldPositionStays: false);
        foreach (var renderer in visual.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) renderer.Material = SeeThrough(renderer.Material);
        var ghost = root.AddComponent<GhostRider>();
        ghost.m_log = log;
        ghost.m_visual = visual;
        ghost.m_lean = lean;
        ghost.m_wheelLean = wheelLean;
        ghost.m_riderAnimator = rider.GetComponent<Animator>();
        return ghost;
    }

    private static Material SeeThrough(Material material)
    {
        var copy = material.Clone();
        copy.Name = material.Name + "-ghost";
        var c = material.Color;
        copy.Color = new Color(c.R * Tint.R, c.G * Tint.G, c.B * Tint.B, Opacity);
        copy.Transparent = true;
        return copy;
    }
}
