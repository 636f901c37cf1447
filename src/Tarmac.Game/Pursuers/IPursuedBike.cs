using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Track;

namespace Tarmac.Game.Pursuers;

/// <summary>
/// What the pursuers need to know of the bike they chase: where it is, how fast it goes, what
/// protects it and which chunk it is in, plus the one thing they do to it (a rocket crash).
/// The ride wraps its bike in this and announces it through <see cref="PursuitTarget"/>; tests drive
/// the pursuers with a scripted bike.
/// </summary>
public interface IPursuedBike
{
    Transform Transform { get; }

    /// <summary>Measured speed in km/h.</summary>
    float CurrentSpeed { get; }

    /// <summary>Current top speed in km/h.</summary>
    float MaxSpeed { get; }

    bool UsingNitro { get; }

    bool IsInTunnel { get; }

    bool HeadStartActive { get; }

    bool ShieldActivated { get; }

    bool IsPlayerCrashed();

    /// <summary>The chunk the bike's chunk sensor reports as current, if any.</summary>
    CChunk? CurrentChunk { get; }

    /// <summary>The ground contact point of the front-left wheel, when that wheel touches the ground.</summary>
    bool TryGetFrontWheelGround(out Vector3 point);

    /// <summary>A rocket exploded next to the unshielded bike: offer a rescue and put the headlight out.</summary>
    void OnRocketHit();
}
