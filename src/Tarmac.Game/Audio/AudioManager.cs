/*
 * Keeps a list of sound sources, pushes volume changes out to them and decides frame by frame
 * which background track should begin. Awake publishes the instance and reads the stored volumes,
 * and sources then add themselves through RegisterAudioSource. The scene methods only set
 * m_CurrentScene and stop the music; Update sees the new value and starts the matching track. The
 * three cached source fields record which tracks have been started, so a track is not restarted
 * each frame until ResetComponent clears them.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Core;

namespace Tarmac.Game.Audio;

/// <summary>
/// The scene's owner of music and sound effects: every <see cref="AudioSourceComponent"/>
/// registers here; the manager applies the player's music and effects volumes, starts each
/// scene's music, plays named effects and runs fades. One per scene; it does not survive a switch.
/// </summary>
public class AudioManager : Behaviour
{
    /// <summary>
    /// Selects the branch Update takes; Invalid and Menu have none, so no music is started for them
    /// there.
    /// </summary>
    public enum eScene
    {
        Invalid = 0,
        Menu = 1,
        Game = 2,
        Result = 3,
    }

    public AudioManagerSettings m_Settings = new();
    [NotCopied] public List<AudioSourceComponent> m_AudioSources = new();
    /// <summary>
    /// Begins as Game, so Update starts the ride music without OnEnteringGameScene unless another
    /// value is set first.
    /// </summary>
    public eScene m_CurrentScene = eScene.Game;
    public bool m_PlayingBgMusic;
    /// <summary>
    /// Null in these three fields means the track has not been started yet; once set, Update leaves
    /// that track alone.
    /// </summary>
    [NotCopied] public AudioSourceComponent? m_initialGameMusicSource;
    [NotCopied] public AudioSourceComponent? m_gameSceneMusicHigh;
    [NotCopied] public AudioSourceComponent? m_resultSceneMusic;

    /// <summary>The manager of the current scene, or null when the scene has none.</summary>
    public static AudioManager? SharedInstance
    {
        get => EngineContext.Current.Shared.Peek<AudioManager>();
        private set => EngineContext.Current.Shared.Set(value);
    }

    public float MusicVolume
    {
        get => m_Settings.m_MusicVolume;
        set
        {
            // Out-of-range input is clamped before it is stored, so 1.4 becomes 1 and the sources
            // and both curves work from the same value.
            var v = Mathf.Clamp01(value);
            m_Settings.m_MusicVolume = v;
            UpdateAllMusicSources();
            SetFadeInCurve(v);
            SetFadeOutCurve(v);
        }
    }

    public float SoundEffectsVolume
    {
        get => m_Settings.m_SoundEffectsVolume;
        set
        {
            // Unlike music, a change here leaves the fade curves alone, as they follow the music
            // volume only.
            m_Settings.m_SoundEffectsVolume = Mathf.Clamp01(value);
            UpdateAllSFXSources();
        }
    }

    protected override void Awake()
    {
        m_AudioSources ??= new List<AudioSourceComponent>();
        SharedInstance = this;
        ControlSystem.SharedInstance();
        // Full volume is written only when the launch count is 1, the "UI" scene is active and the
        // flag is still 0. Setting the flag keeps a later Awake from overwriting the player's
        // choice, and this must come before the two reads below.
        if (PlayerPrefs.GetInt(AudioLibrary.kPreference_LaunchCount) == 1
            && SceneManager.ActiveSceneName == "UI"
            && PlayerPrefs.GetInt(AudioLibrary.kPreference_FirstLaunch) == 0)
        {
            PlayerPrefs.SetFloat(AudioLibrary.kPreference_Musicvolume, 1f);
            PlayerPrefs.SetFloat(AudioLibrary.kPreference_Sfxvolume, 1f);
            PlayerPrefs.SetInt(AudioLibrary.kPreference_FirstLaunch, 1);
            PlayerPrefs.Save();
        }
        MusicVolume = PlayerPrefs.GetFloat(AudioLibrary.kPreference_Musicvolume);
        SoundEffectsVolume = PlayerPrefs.GetFloat(AudioLibrary.kPreference_Sfxvolume);
    }

    protected override void Start() => MusicVolume = m_Settings.m_MusicVolume;

    protected override void OnDestroy()
    {
        // Clears the shared reference only while it still points here, so a manager that has
        // already taken over stays published.
        if (SharedInstance == this) SharedInstance = null;
    }

    public void RegisterAudioSource(AudioSourceComponent source)
    {
        // A second registration is ignored, so a source is in the list once and a single
        // UnRegisterAudioSource removes it.
        if (m_AudioSources.Contains(source)) return;
        m_AudioSources.Add(source);
        source.m_Volume = source.Volume;
        source.UpdateVolume();
    }

    public void UnRegisterAudioSource(AudioSourceComponent source) => m_AudioSources.Remove(source);

    /// <summary>Plays the first registered sound of that name; a name nobody carries plays nothing.</summary>
    public void PlayAudio(string soundName, Vector3? position = null) => Find(soundName)?.PlayAudio(position);

    public void PlayAudioWithBlend(string soundName, Vector3? position = null)
    {
        // Playing music fades out before the target is looked up, so an unknown name still fades
        // the current music and starts nothing in its place.
        foreach (var s in m_AudioSources)
        {
            if (s.m_SourceType == Audiotype.Music && s.IsPlaying()) s.FadeoutAudio(m_Settings.m_MusicFadeOutCurve);
        }
        var target = Find(soundName);
        if (target is null) return;
        target.PlayAudio(position);
        target.FadeInAudio(m_Settings.m_MusicFadeInCurve);
    }

    public void OnEnteringGameScene()
    {
        m_CurrentScene = eScene.Game;
        StopAllMusicSounds();
    }

    public void OnEnteringResultScreen()
    {
        m_CurrentScene = eScene.Result;
        StopAllMusicSounds();
    }

    public void OnCrash()
    {
        // Invalid keeps Update from starting a track over the crash. The stop has to come before
        // the two plays, or it could silence the crash music as well.
        m_CurrentScene = eScene.Invalid;
        StopAllMusicSounds();
        // The impact lands with the crash; the crash music carries on under it.
        PlayAudio(AudioLibrary.c_Crash_Sfx);
        PlayAudio(AudioLibrary.c_Bg_Crash);
    }

    public void ResetComponent()
    {
        // Sources stay registered; only the record of started tracks is dropped, so the next Game
        // or Result scene can start its music afresh.
        StopAllAudioSources();
        m_CurrentScene = eScene.Invalid;
        m_initialGameMusicSource = null;
        m_gameSceneMusicHigh = null;
        m_resultSceneMusic = null;
    }

    public void StopAllAudioSources()
    {
        foreach (var s in m_AudioSources) s.StopAudio();
    }

    public void StopAllMusicSounds()
    {
        foreach (var s in m_AudioSources)
        {
            if (s.m_SourceType == Audiotype.Music) s.StopAudio();
        }
    }

    public void UpdateAllMusicSources()
    {
        foreach (var s in m_AudioSources)
        {
            if (s.m_SourceType == Audiotype.Music) s.UpdateVolume();
        }
    }

    public void UpdateAllSFXSources()
    {
        foreach (var s in m_AudioSources)
        {
            if (s.m_SourceType == Audiotype.Sfx) s.UpdateVolume();
        }
    }

    /// <summary>Rebuilds the fade-in curve so that it ends at <paramref name="volume"/>.</summary>
    public void SetFadeInCurve(float volume)
    {
        var old = m_Settings.m_MusicFadeInCurve;
        // Needs a first and a last key to rebuild from; a shorter curve is left as it is. Only
        // those two keys are kept, so a four-key curve comes out with two, and at volume 0.5 the
        // last one has the value 0.5.
        if (old.Length < 2) return;
        var first = old.Keys[0];
        var last = old.Keys[old.Length - 1];
        m_Settings.m_MusicFadeInCurve = new AnimationCurve(
            first with { OutTangent = first.OutTangent * volume },
            last with { Value = Mathf.Clamp01(volume), InTangent = old.Keys[1].InTangent * volume });
    }

    /// <summary>Rebuilds the fade-out curve so that it starts at <paramref name="volume"/>.</summary>
    public void SetFadeOutCurve(float volume)
    {
        var old = m_Settings.m_MusicFadeOutCurve;
        if (old.Length < 2) return;
        var first = old.Keys[0];
        var last = old.Keys[old.Length - 1];
        // Mirrors the fade-in: here the first key takes the volume, so a fade at 0.5 starts from
        // 0.5, while the last key keeps its value.
        m_Settings.m_MusicFadeOutCurve = new AnimationCurve(
            first with { Value = Mathf.Clamp01(volume), OutTangent = first.OutTangent * volume },
            last with { InTangent = old.Keys[1].InTangent * volume });
    }

    protected override void Update()
    {
        switch (m_CurrentScene)
        {
            case eScene.Game:
                // While the source is not registered, Find returns null and the lookup is repeated
                // next frame, so late registration still works.
                if (m_initialGameMusicSource is null)
                {
                    m_initialGameMusicSource = Find(AudioLibrary.c_Bg_InitialBgMusic);
                    m_initialGameMusicSource?.PlayAudio();
                }
                // The high track waits until the opening one has been found and is no longer
                // playing, then starts once.
                if (m_initialGameMusicSource is not null && !m_initialGameMusicSource.IsPlaying() && m_gameSceneMusicHigh is null)
                {
                    m_gameSceneMusicHigh = Find(AudioLibrary.c_Bg_Music_High);
                    m_gameSceneMusicHigh?.PlayAudio();
                }
                break;
            case eScene.Result:
                if (m_resultSceneMusic is null)
                {
                    m_resultSceneMusic = Find(AudioLibrary.c_Bg_ResultBgMusic);
                    m_resultSceneMusic?.PlayAudio();
                }
                break;
        }
    }

    private AudioSourceComponent? Find(string soundName)
    {
        // Matching is exact and case-sensitive, and registration order decides between sources
        // that share a name.
        foreach (var s in m_AudioSources)
        {
            if (s.m_SourceName == soundName) return s;
        }
        return null;
    }
}
