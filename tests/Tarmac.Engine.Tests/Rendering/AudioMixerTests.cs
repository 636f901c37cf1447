/*
 * Mixes audio sources into sample buffers and compares single samples with values worked out by
 * hand. Constant and Source build clips and sources with known levels, and Mix renders the next
 * block from the host's audio context. Playback moves on with the samples mixed, not with host
 * frames, so successive calls continue where the last one ended. A mixer also carries its gains
 * from block to block, which is why some tests render a short block first or take a new mixer.
 */
namespace Tarmac.Engine.Tests.Rendering;

/// <summary>The software mix a recording is made of: what plays, how loud, and where loops meet.</summary>
public class AudioMixerTests
{
    /// <summary>
    /// At 1000 samples a second one sample is one millisecond, so buffer indices read as times.
    /// </summary>
    private const int Rate = 1000;

    private static AudioClip Constant(float value, float seconds) => AudioClip.Create("c", Enumerable.Repeat(value, (int)(seconds * Rate)).ToArray(), 1, Rate);

    private static AudioSource Source(AudioClip clip, float volume = 1f, bool loop = false)
    {
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = clip;
        source.Volume = volume;
        source.Loop = loop;
        return source;
    }

    private static float[] Mix(AudioMixer mixer, HeadlessHost host, int samples)
    {
        var output = new float[samples];
        mixer.Mix(host.Context.Audio, output);
        return output;
    }

    [Fact]
    public void SourcesAddUpAtTheirVolumesAndASilentSceneIsSilent()
    {
        using var host = new HeadlessHost();
        var mixer = new AudioMixer(Rate);
        var a = Source(Constant(0.5f, 1f), volume: 0.5f);
        var b = Source(Constant(0.2f, 1f));
        Assert.All(Mix(mixer, host, 50), s => Assert.Equal(0f, s));
        a.Play();
        b.Play();
        // 0.5 at volume 0.5 plus 0.2 at full volume gives 0.45.
        Assert.All(Mix(mixer, host, 50), s => Assert.Equal(0.45f, s, 4));
        host.Context.Audio.Pause = true;
        Assert.All(Mix(mixer, host, 50), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void ANonLoopingClipEndsAndALoopingOneWrapsWithoutAGap()
    {
        using var host = new HeadlessHost();
        var mixer = new AudioMixer(Rate);
        // A ramp: a seam shows as a gap or a repeated step where the end meets the start.
        var ramp = AudioClip.Create("ramp", Enumerable.Range(0, 100).Select(i => i / 100f).ToArray(), 1, Rate);
        var loop = Source(ramp, loop: true);
        loop.Play();
        var looped = Mix(mixer, host, 250);
        // The ramp is 100 samples long, so samples 100 apart must match, and sample 100 must be
        // the first value again, straight after 0.99.
        Assert.Equal(looped[10], looped[110], 4);
        Assert.Equal(0.99f, looped[99], 4);
        Assert.Equal(0f, looped[100], 4);

        // Stopped so that only the non-looping source is heard in the next mix.
        loop.Stop();
        var once = Source(ramp);
        once.Play();
        var played = Mix(new AudioMixer(Rate), host, 250);
        Assert.Equal(0.5f, played[50], 4);
        Assert.All(played[100..], s => Assert.Equal(0f, s));
    }

    [Theory]
    [InlineData(2f, 50)]
    [InlineData(0.5f, 200)]
    public void PitchChangesHowFastTheClipIsRead(float pitch, int samplesToEnd)
    {
        using var host = new HeadlessHost();
        var source = Source(Constant(1f, 0.1f));
        source.Pitch = pitch;
        source.Play();
        var output = Mix(new AudioMixer(Rate), host, 300);
        // 100 samples read at pitch 2 last 50 output samples, at 0.5 they last 200. Checking two
        // samples to either side of the end leaves room for rounding there.
        Assert.Equal(1f, output[samplesToEnd - 2], 4);
        Assert.Equal(0f, output[samplesToEnd + 2], 4);
    }

    [Fact]
    public void OneShotsPlayOverTheSourceAndOnlyTheChosenSourcesAreHeard()
    {
        using var host = new HeadlessHost();
        var mixer = new AudioMixer(Rate);
        var music = Source(Constant(0.1f, 1f), loop: true);
        // The source's own clip is silent and is not played, so whatever is heard from it comes
        // from its one-shots.
        var effects = Source(Constant(0f, 1f));
        music.Play();
        Mix(mixer, host, 10);
        effects.PlayOneShot(Constant(0.4f, 0.02f), volumeScale: 0.5f);
        var output = Mix(mixer, host, 40);
        // The one-shot adds 0.4 × 0.5 to the music's 0.1. It lasts 20 samples, so by sample 30
        // only the music is left.
        Assert.Equal(0.3f, output[5], 4);
        Assert.Equal(0.1f, output[30], 4);

        // Gains glide over a block, so the music fades out over the first one after it is left out.
        mixer.Only = s => s == effects;
        Mix(mixer, host, 10);
        effects.PlayOneShot(Constant(0.4f, 0.02f));
        Assert.Equal(0.4f, Mix(mixer, host, 10)[5], 4);
    }
}
