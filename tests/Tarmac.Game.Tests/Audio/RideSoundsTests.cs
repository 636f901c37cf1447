/*
 * Checks the ride's generated sounds from their samples: loudness by Rms, range, length in bars
 * and how well the two ends of a loop meet. It also pins the clip names, since sounds are played
 * by name.
 */
using Tarmac.Engine;
using Tarmac.Game.Audio;
using Tarmac.Game.Content.Ride;

namespace Tarmac.Game.Tests.Audio;

public class RideSoundsTests
{
    /// <summary>
    /// Root mean square of the samples. Max(1, ...) makes an empty clip give 0 instead of dividing
    /// by zero.
    /// </summary>
    private static float Rms(AudioClip clip)
    {
        var data = clip.Data;
        var sum = 0.0;
        foreach (var s in data) sum += s * s;
        return (float)Math.Sqrt(sum / Math.Max(1, data.Length));
    }

    [Theory]
    [InlineData(AudioLibrary.c_MenuBg_Music, 100f)]
    [InlineData(AudioLibrary.c_Bg_InitialBgMusic, 128f)]
    [InlineData(AudioLibrary.c_Bg_Music_High, 132f)]
    [InlineData(AudioLibrary.c_Bg_Crash, 70f)]
    [InlineData(AudioLibrary.c_Bg_ResultBgMusic, 92f)]
    public void EachTrackIsAudibleUnclippedAndAWholeNumberOfBars(string name, float bpm)
    {
        using var host = new HeadlessHost();
        var clip = RideSounds.Shared.Music(name);
        Assert.Equal(name, clip.Name);
        Assert.InRange(Rms(clip), 0.05f, 0.7f);
        foreach (var s in clip.Data) Assert.InRange(s, -1f, 1f);
        // A bar is four beats of 60 / bpm seconds, so at 100 bpm it lasts 2.4 s. A length that is
        // not a multiple of this would make the beat stumble where the track loops.
        var bars = clip.Length / (4f * 60f / bpm);
        Assert.Equal(MathF.Round(bars), bars, 2);
        Assert.InRange(clip.Length, 4f, 20f);
        Assert.InRange(MathF.Abs(clip.Data[^1] - clip.Data[0]), 0f, 0.1f);
    }

    [Fact]
    public void EveryBikeHasItsOwnThreeEngineLoopsThatMeetThemselvesAtTheSeam()
    {
        using var host = new HeadlessHost();
        var names = new HashSet<string>();
        foreach (var look in BikeCatalogue.All)
        {
            var (d, e, l) = RideSounds.Shared.Engine(look);
            foreach (var clip in new[] { d, e, l })
            {
                // Add returns false for a name already seen, so two bikes sharing a clip name fail
                // here.
                Assert.True(names.Add(clip.Name));
                Assert.True(Rms(clip) > 0.05f, clip.Name);
                var data = clip.Data;
                // The loop joins without a click: the last sample leads into the first.
                Assert.InRange(MathF.Abs(data[^1] - data[0]), 0f, 0.25f);
            }
        }
        // Three loops for each of four bikes; a change to the catalogue's size must change this
        // number too.
        Assert.Equal(12, names.Count);
    }

    [Fact]
    public void TheEffectsCarryTheNamesTheManagerPlaysThemBy()
    {
        using var host = new HeadlessHost();
        Assert.Equal(AudioLibrary.c_Button_Sfx, RideSounds.Shared.Button.Name);
        Assert.Equal(AudioLibrary.c_PowerUp_Sfx, RideSounds.Shared.Powerup.Name);
        Assert.True(Rms(RideSounds.Shared.Coin) > 0.05f);
        Assert.True(Rms(RideSounds.Shared.WallScrape) > 0.05f);
    }
}
