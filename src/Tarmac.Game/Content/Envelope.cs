namespace Tarmac.Game.Content;

/// <summary>
/// Attack, decay, sustain, release in seconds (sustain as a level 0..1) over a note of a given
/// length: the loudness shape of a synthesised sound.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Full level throughout, with 5 ms ramps so that the ends do not click.</summary>
    public static readonly Envelope Flat = new(0.005f, 0f, 1f, 0.005f);

    /// <summary>A quick hit that dies away: clicks, blips, impacts.</summary>
    public static readonly Envelope Pluck = new(0.002f, 0.12f, 0f, 0.05f);

    /// <summary>The level <paramref name="t"/> seconds into a note of <paramref name="length"/> seconds.</summary>
    public float Level(float t, float length)
    {
        if (t < 0f || t > length) return 0f;
        float level;
        if (Attack > 0f && t < Attack) level = t / Attack;
        else if (Decay > 0f && t < Attack + Decay) level = 1f - (1f - Sustain) * (t - Attack) / Decay;
        else level = Sustain;
        var untilEnd = length - t;
        if (Release > 0f && untilEnd < Release) level *= untilEnd / Release;
        return level;
    }
}
