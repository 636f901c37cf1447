using System.Numerics;

namespace Tarmac.Engine;

/// <summary>The sound side of one engine context: enabled sources and the listener's pause and volume.</summary>
public sealed class AudioState
{
    private float _volume = 1f;

    // About four times the sources a ride plays from at once, so the list does not grow mid-ride.
    public ComponentRegistry<AudioSource> Sources { get; } = new(512);

    /// <summary>Pauses every source that does not ignore the listener pause.</summary>
    public bool Pause { get; set; }

    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Where the ears are; null means at the main camera.</summary>
    public Transform? ListenerTransform { get; set; }

    public Vector3 ListenerPosition
    {
        get
        {
            if (ListenerTransform is { IsAlive: true } t) return t.Position;
            var main = Camera.Main;
            return main is null ? Vector3.Zero : main.Transform.Position;
        }
    }

    /// <summary>Whether a sound device plays the sources; the desktop sets it, headless it stays false.</summary>
    public bool DeviceReady { get; set; }
}

/// <summary>Front for the listener: global pause and volume of the current context.</summary>
public static class AudioListener
{
    private static AudioState State => EngineContext.Current.Audio;

    public static bool Pause
    {
        get => State.Pause;
        set => State.Pause = value;
    }

    public static float Volume
    {
        get => State.Volume;
        set => State.Volume = value;
    }
}
