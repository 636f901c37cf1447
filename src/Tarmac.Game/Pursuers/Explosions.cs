using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.Pursuers;

/// <summary>
/// Announces every blast of a bomb or a rocket (where, and how strong, 0..1) to whoever shakes
/// the camera or flashes the screen; one set of listeners per running game.
/// </summary>
public static class Explosions
{
    public static event Action<Vector3, float>? Exploded
    {
        add => Listeners.Exploded += value;
        remove => Listeners.Exploded -= value;
    }

    public static void Announce(Vector3 at, float strength) => Listeners.Exploded?.Invoke(at, strength);

    private static BlastListeners Listeners => EngineContext.Current.Shared.Get(() => new BlastListeners());

    private sealed class BlastListeners
    {
        public Action<Vector3, float>? Exploded;
    }
}
