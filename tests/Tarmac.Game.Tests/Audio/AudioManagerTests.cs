/*
 * Runs the audio manager inside a headless host and checks launch volumes, volume scaling, the
 * ride's order of music and cross-fading. A test writes its preferences first, then Manager loads
 * a scene and adds the component, because the volumes are read from the preferences when the
 * manager comes up. Sounds are built after that and need a couple of frames before the manager has
 * taken them in and scaled them. From there RunSeconds moves simulated time, and the tests read
 * play state, play counts and volumes.
 */
using Tarmac.Engine;
using Tarmac.Game.Audio;

namespace Tarmac.Game.Tests.Audio;

public class AudioManagerTests
{
    /// <summary>
    /// The clip is silent mono at 8000 samples a second, so 2 seconds means 16000 zeros. Only its
    /// length and name matter here, since the tests look at play state and volume, not at the
    /// signal.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) =>
        AudioClip.Create(name, new float[(int)(seconds * 8000)], 1, 8000);

    /// <summary>
    /// The type and loop flag are set after AddComponent, so callers run frames before they rely on
    /// the manager treating the source as music or effect.
    /// </summary>
    private static AudioSourceComponent Sound(string name, Audiotype type, float volume = 1f, float seconds = 1f, bool loop = false)
    {
        var go = new GameObject(name);
        var source = go.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = Clip(name, seconds);
        source.Volume = volume;
        var c = go.AddComponent<AudioSourceComponent>();
        c.m_SourceType = type;
        c.m_Loop = loop;
        return c;
    }

    /// <summary>
    /// The scene is registered with an empty builder and loaded before the manager exists, so the
    /// manager comes up with that scene name current. The launch tests pass "UI" for this reason.
    /// </summary>
    private static AudioManager Manager(HeadlessHost host, string scene = "ChunkTestBed")
    {
        host.Context.Scenes.Register(scene, _ => { });
        host.LoadScene(scene);
        return new GameObject("AudioManager").AddComponent<AudioManager>();
    }

    [Fact]
    public void TheFirstLaunchIntoTheMenuSetsFullVolumesOnce()
    {
        using var host = new HeadlessHost();
        PlayerPrefs.SetInt(AudioLibrary.kPreference_LaunchCount, 1);
        var manager = Manager(host, "UI");
        Assert.Equal((1f, 1f), (manager.MusicVolume, manager.SoundEffectsVolume));
        Assert.Equal(1, PlayerPrefs.GetInt(AudioLibrary.kPreference_FirstLaunch));

        // The stored volume changes while the launch count stays 1. The second manager must read
        // 0.3 and not write 1 again, which the first-launch mark set above prevents.
        PlayerPrefs.SetFloat(AudioLibrary.kPreference_Musicvolume, 0.3f);
        EngineObject.Destroy(manager.GameObject);
        // Destruction completes during a frame, so the shared instance is checked only after one
        // has run.
        host.RunFrames(1);
        Assert.Null(AudioManager.SharedInstance);
        var again = new GameObject("AudioManager").AddComponent<AudioManager>();
        Assert.Equal(0.3f, again.MusicVolume);
    }

    [Fact]
    public void WithThePreferencesGoneALaterLaunchStartsSilent()
    {
        using var host = new HeadlessHost();
        // A launch count of 5 gets no default volumes, so the missing preferences read as 0.
        PlayerPrefs.SetInt(AudioLibrary.kPreference_LaunchCount, 5);
        var manager = Manager(host, "UI");
        Assert.Equal((0f, 0f), (manager.MusicVolume, manager.SoundEffectsVolume));
    }

    [Fact]
    public void SettingsScaleEachSourceFromItsOwnVolume()
    {
        using var host = new HeadlessHost();
        PlayerPrefs.SetFloat(AudioLibrary.kPreference_Musicvolume, 0.5f);
        PlayerPrefs.SetFloat(AudioLibrary.kPreference_Sfxvolume, 1f);
        var manager = Manager(host);
        var music = Sound(AudioLibrary.c_Bg_Music_High, Audiotype.Music, volume: 0.8f);
        var button = Sound(AudioLibrary.c_Button_Sfx, Audiotype.Sfx, volume: 0.6f);
        host.RunFrames(2);
        // The source's own volume times the setting: 0.8 * 0.5 = 0.4 for music, 0.6 * 1 = 0.6 for
        // the effect.
        Assert.Equal(0.4f, music.Volume, 4);
        Assert.Equal(0.6f, button.Volume, 4);

        // 1.5 is clamped to 1. The source returns to 0.8, which shows the scaling starts from the
        // volume it was built with and not from the current 0.4.
        manager.MusicVolume = 1.5f;
        Assert.Equal(1f, manager.MusicVolume);
        Assert.Equal(0.8f, music.Volume, 4);
        manager.SoundEffectsVolume = 0.5f;
        Assert.Equal(0.3f, button.Volume, 4);
        // The fades follow the music volume: fade-in ends and fade-out starts there.
        manager.MusicVolume = 0.25f;
        var fadeIn = manager.m_Settings.m_MusicFadeInCurve;
        Assert.Equal(0.25f, fadeIn.Keys[fadeIn.Length - 1].Value);
        Assert.Equal(0.25f, manager.m_Settings.m_MusicFadeOutCurve.Keys[0].Value);
    }

    [Fact]
    public void TheRidePlaysItsIntroductionThenTheMainTrackOnceAndAgainAfterAReset()
    {
        using var host = new HeadlessHost();
        PlayerPrefs.SetFloat(AudioLibrary.kPreference_Musicvolume, 1f);
        var manager = Manager(host);
        // The ride scene waits for its countdown before any music starts.
        manager.m_CurrentScene = AudioManager.eScene.Invalid;
        var intro = Sound(AudioLibrary.c_Bg_InitialBgMusic, Audiotype.Music, seconds: 2f);
        var main = Sound(AudioLibrary.c_Bg_Music_High, Audiotype.Music, seconds: 10f, loop: true);
        var crash = Sound(AudioLibrary.c_Bg_Crash, Audiotype.Music, seconds: 3f);
        host.RunFrames(2);
        manager.OnEnteringGameScene();
        host.RunSeconds(1f);
        Assert.True(intro.IsPlaying());
        Assert.False(main.IsPlaying());
        // 2.5 s have now passed, beyond the 2 s introduction, so the main track has taken over.
        host.RunSeconds(1.5f);
        Assert.False(intro.IsPlaying());
        Assert.True(main.IsPlaying());
        var started = main.m_Source!.PlayCount;
        // 12 s is longer than the 10 s track, so an unchanged play count means the source loops by
        // itself and is not started again.
        host.RunSeconds(12f);
        Assert.Equal(started, main.m_Source.PlayCount);

        manager.OnCrash();
        Assert.False(main.IsPlaying());
        Assert.True(crash.IsPlaying());

        manager.ResetComponent();
        Assert.False(crash.IsPlaying());
        manager.OnEnteringGameScene();
        host.RunFrames(1);
        Assert.True(intro.IsPlaying());
        // A time near zero after one frame shows the introduction restarted instead of carrying on
        // from where it stood.
        Assert.True(intro.m_Source!.Time < 0.1f);
    }

    [Fact]
    public void AFadeOutStopsTheSourceAndAnUnknownNamePlaysNothing()
    {
        using var host = new HeadlessHost();
        PlayerPrefs.SetFloat(AudioLibrary.kPreference_Musicvolume, 1f);
        var manager = Manager(host);
        var menu = Sound(AudioLibrary.c_MenuBg_Music, Audiotype.Music, seconds: 30f, loop: true);
        var result = Sound(AudioLibrary.c_Bg_ResultBgMusic, Audiotype.Music, seconds: 30f, loop: true);
        host.RunFrames(2);
        manager.m_CurrentScene = AudioManager.eScene.Menu;
        menu.PlayAudio();
        manager.PlayAudioWithBlend(AudioLibrary.c_Bg_ResultBgMusic);
        // Half a second in, the new track must be partway up; after 2.5 s the old one has stopped
        // and the new one is at full volume.
        host.RunSeconds(0.5f);
        Assert.InRange(result.Volume, 0.05f, 0.95f);
        host.RunSeconds(2f);
        Assert.False(menu.IsPlaying());
        Assert.True(result.IsPlaying());
        Assert.Equal(1f, result.Volume, 3);
        // There is nothing to assert: the test passes if the call returns without throwing.
        manager.PlayAudio("NoSuchSound");
    }
}
