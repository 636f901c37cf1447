/*
 * Turns a track name into a finished looping clip by pure synthesis. Build looks the name up in
 * For, then walks the bars, writing each bar's notes into separate builders for pads, bass, lead
 * and drums. Keeping them apart lets each be filtered on its own before they are summed, saturated
 * and levelled. Nothing is kept between calls, so a repeated call synthesises again;
 * RideSounds.Music holds the clip per name.
 */
using Tarmac.Engine;
using Tarmac.Game.Audio;

namespace Tarmac.Game.Content.Ride;

/// <summary>
/// The music, written as note data and played by the sound kit: four-bar loops of bass, chords,
/// an arpeggio and drums, each track with its own key, tempo and mood. Loops are whole bars long,
/// so they repeat on the beat.
/// </summary>
public static class RideMusic
{
    private const int Rate = 22050;

    /// <summary>A chord as semitones above the key's root (root, third, fifth).</summary>
    private readonly record struct Chord(int Root, int Third, int Fifth);

    /// <summary>
    /// Drive runs from 0 to 0.9 in the tracks below and steers three things in Build: how many bass
    /// notes a bar has, how bright the bass is and how loud the hats are.
    /// </summary>
    private sealed record Track(float Bpm, float KeyHz, Chord[] Chords, int Bars, bool Drums, bool Arpeggio, float Drive, bool FadeIn = false);

    /// <summary>
    /// All three numbers count from the key's root, not the chord's, so V is 7, 11, 14: a major
    /// triad (0, 4, 7) moved up by 7.
    /// </summary>
    private static readonly Chord I = new(0, 4, 7);
    private static readonly Chord V = new(7, 11, 14);
    private static readonly Chord Vi = new(9, 12, 16);
    private static readonly Chord IV = new(5, 9, 12);
    private static readonly Chord Ii = new(2, 5, 9);
    private static readonly Chord Im = new(0, 3, 7);
    /// <summary>
    /// Negative offsets put the chord just under the key's root instead of an octave up, so the
    /// pads stay in one register: with a 196 Hz key this root sounds at about 155.6 Hz.
    /// </summary>
    private static readonly Chord VIb = new(-4, 0, 3);
    private static readonly Chord VIIb = new(-2, 2, 5);

    /// <summary>
    /// A name without its own entry gets the drumless default track instead of failing. The minor
    /// tracks share a 196 Hz key, save the crash music at 174.6 Hz.
    /// </summary>
    private static Track For(string name) => name switch
    {
        AudioLibrary.c_MenuBg_Music => new Track(100f, 220f, [I, Vi, IV, V], 4, Drums: true, Arpeggio: true, Drive: 0.3f),
        AudioLibrary.c_Bg_InitialBgMusic => new Track(128f, 196f, [Im, VIb, VIIb, Im], 4, Drums: true, Arpeggio: true, Drive: 0.5f, FadeIn: true),
        AudioLibrary.c_Bg_Music_Low => new Track(110f, 196f, [Im, VIb, VIIb, Im], 4, Drums: true, Arpeggio: false, Drive: 0.4f),
        AudioLibrary.c_Bg_Music_Medium => new Track(120f, 196f, [Im, VIIb, VIb, VIIb], 4, Drums: true, Arpeggio: true, Drive: 0.6f),
        AudioLibrary.c_Bg_Music_High => new Track(132f, 196f, [Im, VIb, VIIb, Im, Im, VIb, Ii, VIIb], 8, Drums: true, Arpeggio: true, Drive: 0.9f),
        AudioLibrary.c_Bg_Crash => new Track(70f, 174.6f, [Im, VIb, VIIb, Im], 4, Drums: false, Arpeggio: false, Drive: 0f),
        AudioLibrary.c_Bg_ResultBgMusic => new Track(92f, 261.6f, [I, IV, Vi, V], 4, Drums: true, Arpeggio: true, Drive: 0.2f),
        _ => new Track(100f, 220f, [I, V, Vi, IV], 4, Drums: false, Arpeggio: true, Drive: 0.2f),
    };

    public static AudioClip Build(string name)
    {
        var track = For(name);
        var beat = 60f / track.Bpm;
        var bar = beat * 4f;
        // The length follows from the tempo: at 100 beats a minute a beat is 0.6 s, a bar 2.4 s
        // and four bars 9.6 s. All builders need this same length to line up when mixed.
        var seconds = bar * track.Bars;
        var mix = new SoundBuilder(seconds, Rate, seed: (uint)name.Length * 7919u);
        var pads = new SoundBuilder(seconds, Rate, seed: 3);
        var bass = new SoundBuilder(seconds, Rate, seed: 5);
        var lead = new SoundBuilder(seconds, Rate, seed: 7);
        var drums = new SoundBuilder(seconds, Rate, seed: 9);

        for (var b = 0; b < track.Bars; b++)
        {
            // The remainder lets a progression shorter than the track repeat; the tracks above
            // have one chord per bar.
            var chord = track.Chords[b % track.Chords.Length];
            var t0 = b * bar;
            // Pad: the chord held over the bar, soft-edged.
            foreach (var semis in new[] { chord.Root, chord.Third, chord.Fifth })
            {
                pads.Tone(Waveform.Triangle, Note(track.KeyHz, semis), t0, bar, 0.16f, new Envelope(0.08f, 0.3f, 0.75f, 0.2f));
                pads.Tone(Waveform.Sine, Note(track.KeyHz, semis + 12), t0, bar, 0.05f, new Envelope(0.2f, 0.3f, 0.6f, 0.2f));
            }
            // Bass: root on the beats (eighths when driving hard), an octave jump on the last.
            var bassSteps = track.Drive > 0.5f ? 8 : 4;
            var step = bar / bassSteps;
            for (var s = 0; s < bassSteps; s++)
            {
                // Two octaves below the pads, with the last step one octave higher to lead into
                // the next bar: for Im at 196 Hz that is 49 Hz, then 98 Hz.
                var semis = chord.Root - 24 + (s == bassSteps - 1 ? 12 : 0);
                // Each note fills nine tenths of its step, leaving a gap that keeps repeated notes
                // apart.
                bass.Tone(Waveform.Saw, Note(track.KeyHz, semis), t0 + s * step, step * 0.9f, 0.35f, new Envelope(0.005f, 0.08f, 0.6f, 0.03f));
            }
            // Arpeggio in sixteenths over chord tones, rising then falling.
            if (track.Arpeggio)
            {
                // Eight entries against sixteen steps, so the figure is heard twice in a bar, an
                // octave above the pads.
                int[] pattern = [chord.Root, chord.Third, chord.Fifth, chord.Root + 12, chord.Fifth, chord.Third, chord.Root + 12, chord.Fifth];
                var sixteenth = beat / 4f;
                for (var s = 0; s < 16; s++)
                {
                    lead.Tone(Waveform.Square, Note(track.KeyHz, pattern[s % pattern.Length] + 12), t0 + s * sixteenth, sixteenth * 0.8f, 0.08f,
                        new Envelope(0.002f, 0.06f, 0.25f, 0.02f));
                }
            }
            if (track.Drums)
            {
                for (var q = 0; q < 4; q++)
                {
                    var tq = t0 + q * beat;
                    // Kick on every beat, snare on two and four, hats on the off-beats.
                    drums.Tone(Waveform.Sine, 140f, tq, 0.18f, 0.6f, new Envelope(0.001f, 0.16f, 0f, 0.02f), endFrequency: 45f);
                    if (q % 2 == 1) drums.Noise(tq, 0.16f, 0.35f, new Envelope(0.001f, 0.12f, 0f, 0.03f));
                    // Half a beat after the kick; the level goes from 0.12 at no drive to 0.21 at
                    // 0.9.
                    drums.Noise(tq + beat * 0.5f, 0.05f, 0.12f + 0.1f * track.Drive, new Envelope(0.001f, 0.04f, 0f, 0.01f));
                }
            }
        }

        lead.LowPass(3200f);
        bass.LowPass(600f + 900f * track.Drive);
        pads.LowPass(2400f);
        // Despite its name this holds the whole drum part; the high-pass thins the kick, which
        // sweeps from 140 down to 45 Hz, and leaves the bass more room.
        var hats = new SoundBuilder(seconds, Rate, seed: 13).Mix(drums).HighPass(120f);
        mix.Mix(pads).Mix(bass, 0.9f).Mix(lead, 0.9f).Mix(hats, 0.8f);
        // Levelling comes last because saturation changes the peaks.
        return mix.Saturate().Normalize(0.6f).ToClip(name);
    }

    /// <summary>
    /// Equal temperament: 12 semitones double the frequency, and 7 above 220 Hz gives about 329.6
    /// Hz. The float divisor matters, as whole-number division would drop the fraction.
    /// </summary>
    private static float Note(float keyHz, int semitones) => keyHz * MathF.Pow(2f, semitones / 12f);
}
