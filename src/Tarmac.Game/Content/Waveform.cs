namespace Tarmac.Game.Content;

/// <summary>The oscillator shapes of <see cref="SoundBuilder"/>.</summary>
public enum Waveform
{
    Sine,
    Square,
    Saw,
    Triangle,
    /// <summary>White noise; the frequency is ignored.</summary>
    Noise,
}
