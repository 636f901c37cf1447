using Tarmac.Engine;

namespace Tarmac.Game.Pursuers;

/// <summary>
/// Where the pursuers learn which bike to chase without looking into the ride: the ride announces
/// each bike it selects and withdraws it when its bike host goes; a pursuer that starts after the
/// announcement takes <see cref="Current"/>. Kept in the engine context, so no bike outlives a host.
/// </summary>
public static class PursuitTarget
{
    /// <summary>Raised with every bike the ride selects.</summary>
    public static event Action<IPursuedBike>? Selected
    {
        add => State.Selected += value;
        remove => State.Selected -= value;
    }

    /// <summary>The bike last announced, or null before the first one or after the ride withdrew it.</summary>
    public static IPursuedBike? Current => EngineContext.Current.Shared.Peek<Announcements>()?.Current;

    public static void Announce(IPursuedBike bike)
    {
        var state = State;
        state.Current = bike;
        state.Selected?.Invoke(bike);
    }

    public static void Withdraw()
    {
        if (EngineContext.Current.Shared.Peek<Announcements>() is { } state) state.Current = null;
    }

    private static Announcements State => EngineContext.Current.Shared.Get(() => new Announcements());

    private sealed class Announcements
    {
        public Action<IPursuedBike>? Selected;
        public IPursuedBike? Current;
    }
}
