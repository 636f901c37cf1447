using Tarmac.Engine;
using Tarmac.Game.Audio;

namespace Tarmac.Game.Content.Ride;

/// <summary>
/// Every sound of the ride, synthesised once per running game: three engine loops per bike
/// (a low rumble, the main note and a high whine, pitched together by the engine sound), the wall
/// scrape, the coin, the button and power-up effects, and the music tracks.
/// </summary>
public sealed class RideSounds
{
    private const int EffectRate = 22050;

    // The three loops play together under the music; at full level they drowned it and, with an
    // explosion on top, pushed the mix past full scale.
    private const float EnginePeak = 0.32f;

    private readonly Dictionary<string, (AudioClip D, AudioClip E, AudioClip L)> _engines = new();
    private readonly Dictionary<string, AudioClip> _music = new();
    private AudioClip? _wall;
    private AudioClip? _coin;
    private AudioClip? _button;
    private AudioClip? _powerup;
    private AudioClip? _powerupEnd;
    private AudioClip? _nearMiss;
    private AudioClip? _crash;

    public static RideSounds Shared => EngineContext.Current.Shared.Get(() => new RideSounds());

    public (AudioClip D, AudioClip E, AudioClip L) Engine(BikeLook look)
    {
        if (_engines.TryGetValue(look.Name, out var voice)) return voice;
        var f = look.EngineHz;
        // Each loop is a whole number of firing cycles long, and the filters' run-in is crossfaded
        // away at the end, so it repeats without a click.
        var d = new SoundBuilder(1f, EffectRate, seed: 11)
            .LoopTone(Waveform.Saw, f * 0.5f, 0.6f)
            .LoopTone(Waveform.Sine, f * 0.25f, 0.5f)
            .LowPass(380f).Tremolo(MathF.Round(f * 0.25f), 0.45f).SmoothLoop(0.03f).Normalize(EnginePeak)
            .ToClip(look.Name + "-engine-D");
        var e = new SoundBuilder(1f, EffectRate, seed: 12)
            .LoopTone(Waveform.Saw, f, 0.5f)
            .LoopTone(Waveform.Square, f * 2f, 0.18f * (1f + look.Rasp))
            .LoopTone(Waveform.Sine, f * 0.5f, 0.3f)
            .LowPass(1400f).Tremolo(MathF.Round(f * 0.5f), 0.25f).SmoothLoop(0.03f).Normalize(EnginePeak)
            .ToClip(look.Name + "-engine-E");
        var hiss = new SoundBuilder(1f, EffectRate, seed: 13).Noise(0f, 1f, 0.15f * look.Rasp, Envelope.Flat).HighPass(3000f);
        var l = new SoundBuilder(1f, EffectRate, seed: 14)
            .LoopTone(Waveform.Triangle, f * 4f, 0.35f)
            .LoopTone(Waveform.Sine, f * 6f, 0.15f)
            .Mix(hiss)
            .LowPass(4500f).SmoothLoop(0.03f).Normalize(EnginePeak * 0.75f)
            .ToClip(look.Name + "-engine-L");
        voice = (d, e, l);
        _engines[look.Name] = voice;
        return voice;
    }

    /// <summary>Grinding noise with a metallic ring: the bike pressed along a wall.</summary>
    public AudioClip WallScrape => _wall ??= new SoundBuilder(0.6f, EffectRate, seed: 21)
        .Noise(0f, 0.6f, 0.7f, new Envelope(0.01f, 0.1f, 0.6f, 0.25f))
        .Tone(Waveform.Saw, 1900f, 0f, 0.6f, 0.12f, new Envelope(0.01f, 0.2f, 0.3f, 0.2f), endFrequency: 1500f)
        .HighPass(700f).LowPass(5000f).Normalize(0.7f)
        .ToClip("WallScrape");

    /// <summary>Two bright bell notes a fourth apart.</summary>
    public AudioClip Coin => _coin ??= new SoundBuilder(0.3f, EffectRate, seed: 22)
        .Tone(Waveform.Sine, 1318.5f, 0f, 0.08f, 0.6f, new Envelope(0.001f, 0.07f, 0f, 0.01f))
        .Tone(Waveform.Sine, 1760f, 0.06f, 0.24f, 0.6f, new Envelope(0.001f, 0.2f, 0f, 0.04f))
        .Tone(Waveform.Triangle, 3520f, 0.06f, 0.12f, 0.12f, Envelope.Pluck)
        // It plays at a fifth of full volume, under the music and the engine: squeezed harder so it still pops.
        .Normalize(1f).Gain(2.5f).Saturate().Normalize(0.95f)
        .ToClip("Coin");

    public AudioClip Button => _button ??= new SoundBuilder(0.12f, EffectRate, seed: 23)
        .Tone(Waveform.Triangle, 880f, 0f, 0.1f, 0.6f, Envelope.Pluck, endFrequency: 660f)
        .Noise(0f, 0.015f, 0.3f, Envelope.Pluck)
        .LowPass(6000f).Normalize(0.7f)
        .ToClip(AudioLibrary.c_Button_Sfx);

    /// <summary>A rising arpeggio with a shimmer.</summary>
    public AudioClip Powerup => _powerup ??= BuildPowerup();

    private static AudioClip BuildPowerup()
    {
        var b = new SoundBuilder(0.6f, EffectRate, seed: 24);
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        for (var i = 0; i < notes.Length; i++) b.Tone(Waveform.Square, notes[i], i * 0.07f, 0.3f, 0.25f, new Envelope(0.003f, 0.15f, 0.2f, 0.1f));
        b.Tone(Waveform.Sine, 1046.5f, 0.28f, 0.3f, 0.4f, new Envelope(0.01f, 0.1f, 0.5f, 0.15f), endFrequency: 2093f);
        return b.LowPass(7000f).Normalize(0.75f).ToClip(AudioLibrary.c_PowerUp_Sfx);
    }

    /// <summary>A falling arpeggio, the start's mirror: a power-up has run out.</summary>
    public AudioClip PowerupEnd => _powerupEnd ??= BuildPowerupEnd();

    /// <summary>A rushing whoosh that passes by, air torn between the bike and a car.</summary>
    public AudioClip NearMiss => _nearMiss ??= new SoundBuilder(0.55f, EffectRate, seed: 25)
        .Noise(0f, 0.5f, 0.9f, new Envelope(0.18f, 0.12f, 0.5f, 0.2f))
        .LowPass(2600f).HighPass(500f)
        .Tone(Waveform.Saw, 520f, 0.02f, 0.45f, 0.12f, new Envelope(0.15f, 0.1f, 0.5f, 0.2f), endFrequency: 330f)
        .Normalize(0.8f)
        .ToClip(AudioLibrary.c_NearMiss_Sfx);

    /// <summary>Metal crunching on tarmac: a heavy thud, a crack of noise and a scraping tail.</summary>
    public AudioClip Crash => _crash ??= new SoundBuilder(1.1f, EffectRate, seed: 26)
        .Tone(Waveform.Sine, 110f, 0f, 0.35f, 1f, new Envelope(0.001f, 0.3f, 0f, 0.05f), endFrequency: 40f)
        .Noise(0f, 0.25f, 0.9f, new Envelope(0.001f, 0.12f, 0.2f, 0.1f))
        .Tone(Waveform.Square, 730f, 0.01f, 0.3f, 0.15f, Envelope.Pluck, endFrequency: 610f)
        .Mix(new SoundBuilder(1.1f, EffectRate, seed: 27).Noise(0.15f, 0.95f, 0.5f, new Envelope(0.02f, 0.3f, 0.35f, 0.5f)).HighPass(900f), 0.8f)
        .LowPass(6000f).Saturate().Normalize(0.75f)
        .ToClip(AudioLibrary.c_Crash_Sfx);

    private static AudioClip BuildPowerupEnd()
    {
        var b = new SoundBuilder(0.55f, EffectRate, seed: 28);
        float[] notes = [1046.5f, 783.99f, 659.25f, 523.25f];
        for (var i = 0; i < notes.Length; i++) b.Tone(Waveform.Triangle, notes[i], i * 0.08f, 0.25f, 0.35f, new Envelope(0.003f, 0.15f, 0.2f, 0.08f));
        return b.LowPass(5000f).Normalize(0.7f).ToClip(AudioLibrary.c_PowerUpEnd_Sfx);
    }

    public AudioClip Music(string name)
    {
        if (_music.TryGetValue(name, out var clip)) return clip;
        clip = RideMusic.Build(name);
        _music[name] = clip;
        return clip;
    }
}
