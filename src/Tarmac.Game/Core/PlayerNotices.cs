using Tarmac.Engine;

namespace Tarmac.Game.Core;

/// <summary>
/// Messages for the player that do not belong to any one screen (progress that cannot be saved, say).
/// Anything may post one; whichever screen is showing takes the oldest and shows it as a toast. They
/// live in the engine context, not in a scene, so a notice posted during a scene change still shows.
/// </summary>
public sealed class PlayerNotices
{
    private readonly Queue<string> _pending = new();

    public static PlayerNotices SharedInstance() => EngineContext.Current.Shared.Get(() => new PlayerNotices());

    /// <summary>Posts <paramref name="text"/> unless the same text is already waiting.</summary>
    public void Post(string text)
    {
        if (!_pending.Contains(text)) _pending.Enqueue(text);
    }

    public bool HasPending => _pending.Count > 0;

    /// <summary>The oldest waiting notice, removed from the queue; false when there is none.</summary>
    public bool TryTake(out string text) => _pending.TryDequeue(out text!);
}
