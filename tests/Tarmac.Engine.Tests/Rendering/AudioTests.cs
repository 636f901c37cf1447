/*
 * Checks the state an audio source keeps, without producing sound: play position, play and seek
 * counters, loudness and the one-shot queue. Clip makes silent clips, since only their length
 * matters, and Source attaches one to a new object without starting it. Time moves only when the
 * headless host is stepped, so tests run it for a while and then read the source. Pause and volume
 * on AudioListener are global and act on sources through it.
 */
using System.Numerics;

namespace Tarmac.Engine.Tests.Rendering;

public class AudioTests
{
    private static AudioClip Clip(float seconds, int rate = 1000) => AudioClip.Create("c", new float[(int)(seconds * rate)], 1, rate);

    private static AudioSource Source(AudioClip clip, bool loop = false)
    {
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = clip;
        source.Loop = loop;
        return source;
    }

    [Fact]
    public void ClipDescribesItsSamples()
    {
        var clip = AudioClip.Create("stereo", new float[4000], 2, 1000);
        // 4000 values over two channels are 2000 samples per channel, or 2 s at a rate of 1000.
        Assert.Equal(2000, clip.Samples);
        Assert.Equal(2f, clip.Length);
        // Three values cannot be shared evenly between two channels.
        Assert.Throws<ArgumentException>(() => AudioClip.Create("odd", new float[3], 2, 1000));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("none", new float[3], 1, 0));
    }

    [Fact]
    public void ANonLoopingSourceStopsAtTheEndOfItsClipAndALoopingOneGoesOn()
    {
        using var host = new HeadlessHost();
        var once = Source(Clip(0.5f));
        var loop = Source(Clip(0.5f), loop: true);
        once.Play();
        loop.Play();
        host.RunSeconds(0.3f);
        Assert.True(once.IsPlaying);
        host.RunSeconds(0.3f);
        // 0.6 s in all exceeds the 0.5 s clip, so the source stops by itself while the looping one
        // wraps back inside its clip.
        Assert.False(once.IsPlaying);
        Assert.True(loop.IsPlaying);
        Assert.InRange(loop.Time, 0f, 0.5f);
    }

    [Fact]
    public void PausesFreezeThePlayPosition()
    {
        using var host = new HeadlessHost();
        var source = Source(Clip(5f));
        var menu = Source(Clip(5f));
        menu.IgnoreListenerPause = true;
        source.Play();
        menu.Play();
        host.RunSeconds(0.5f);
        AudioListener.Pause = true;
        var at = source.Time;
        host.RunSeconds(0.5f);
        // Exact equality is intended: a paused source must not move at all, while the menu source,
        // which ignores the listener's pause, goes on.
        Assert.Equal(at, source.Time);
        Assert.True(menu.Time > at + 0.4f);
        AudioListener.Pause = false;
        source.Pause();
        host.RunSeconds(0.5f);
        Assert.Equal(at, source.Time);
        source.UnPause();
        host.RunSeconds(0.5f);
        Assert.True(source.Time > at + 0.4f);

        // Seeking is told to the device; playing from the start is not a seek.
        var seeks = source.SeekCount;
        source.Time = 4f;
        Assert.Equal(seeks + 1, source.SeekCount);
        // Play on a source that stands at 4 s starts again from 0, and the seek count must not
        // rise for it.
        source.Play();
        Assert.Equal(0f, source.Time);
        Assert.Equal(seeks + 1, source.SeekCount);
    }

    [Fact]
    public void PlayOnAwakeStartsOnEnableAndDisablingSilences()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("s");
        // Kept inactive while the clip is assigned, so that activation finds a clip to play and
        // starts it exactly once.
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.Clip = Clip(1f);
        go.SetActive(true);
        Assert.True(source.IsPlaying);
        Assert.Equal(1, source.PlayCount);
        go.SetActive(false);
        Assert.False(source.IsPlaying);
        // A disabled source also leaves the context's list, so nothing goes on processing it.
        Assert.Equal(0, host.Context.Audio.Sources.Count);
    }

    /// <summary>
    /// Between 2 and 10 the factor is (10 - distance) / 8, so 6 gives 0.5. Nearer than the minimum
    /// it stays 1, and past the maximum it stays 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(6f, 0.5f)]
    [InlineData(10f, 0f)]
    [InlineData(50f, 0f)]
    public void LoudnessFallsLinearlyBetweenMinimumAndMaximumDistance(float distance, float expected)
    {
        using var host = new HeadlessHost();
        var source = Source(Clip(1f));
        source.MinDistance = 2f;
        source.MaxDistance = 10f;
        source.SpatialBlend = 1f;
        source.Volume = 0.8f;
        Assert.Equal(expected, source.Attenuation(distance), 4);
        Assert.Equal(0.8f * expected, source.EffectiveVolume(new Vector3(distance, 0f, 0f)), 4);
        // With no spatial blend distance is ignored and only the source's volume remains.
        source.SpatialBlend = 0f;
        Assert.Equal(0.8f, source.EffectiveVolume(new Vector3(distance, 0f, 0f)), 4);
    }

    [Fact]
    public void ListenerVolumeAndMuteScaleEverything()
    {
        using var host = new HeadlessHost();
        var source = Source(Clip(1f));
        source.Volume = 0.5f;
        AudioListener.Volume = 0.5f;
        // Source volume and listener volume multiply: 0.5 × 0.5.
        Assert.Equal(0.25f, source.EffectiveVolume(Vector3.Zero), 4);
        source.Mute = true;
        Assert.Equal(0f, source.EffectiveVolume(Vector3.Zero));
        // Out-of-range values are clamped to 1, not rejected.
        AudioListener.Volume = 7f;
        Assert.Equal(1f, AudioListener.Volume);
    }

    [Fact]
    public void OneShotsQueueWithoutGrowing()
    {
        using var host = new HeadlessHost();
        var source = Source(Clip(1f));
        var clip = Clip(0.1f);
        // Five more than the queue holds, so the oldest entries are overwritten while OneShotCount
        // goes on counting every call.
        for (var i = 0; i < AudioSource.OneShotCapacity + 5; i++) source.PlayOneShot(clip, 0.5f);
        Assert.Equal(AudioSource.OneShotCapacity + 5, source.OneShotCount);
        // Indices are running numbers, not slots: number 0 has been overwritten and is refused,
        // and the newest is at OneShotCount - 1.
        Assert.False(source.TryGetOneShot(0, out _));
        Assert.True(source.TryGetOneShot(source.OneShotCount - 1, out var last));
        Assert.Same(clip, last.Clip);
        Assert.Equal(0.5f, last.VolumeScale);
        // A null clip is ignored and does not use up a number.
        source.PlayOneShot(null);
        Assert.Equal(AudioSource.OneShotCapacity + 5, source.OneShotCount);
    }
}
