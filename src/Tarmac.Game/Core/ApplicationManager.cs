using Tarmac.Engine;

namespace Tarmac.Game.Core;

/// <summary>
/// The game's version bookkeeping and the application-wide pause. Made once from the template
/// "Prefabs/ApplicationManager" and kept across scene loads. Whether the version changed since the
/// last run (true on a first installation) is read by the objectives engine to bring in a new list.
/// </summary>
public sealed class ApplicationManager : Behaviour
{
    public const string TemplatePath = "Prefabs/ApplicationManager";

    public string m_GameVersion = "1.0";
    private bool m_initialised;
    private bool m_gameVersionChanged;

    /// <summary>Raised with true when the game pauses all sound (and mutes the listener), false when sound comes back; the audio manager listens.</summary>
    public event Action<bool>? SoundPauseChanged;

    public static ApplicationManager? m_Instance => EngineContext.Current.Shared.Peek<ApplicationManager>();

    public bool m_GameVersionChanged => m_gameVersionChanged;

    public static ApplicationManager SharedInstance() => EngineContext.Current.Shared.Get(() =>
    {
        if (!EngineContext.Current.Templates.IsRegistered(TemplatePath))
            Templates.Register(TemplatePath, () => new GameObject("ApplicationManager", typeof(ApplicationManager)));
        var template = Templates.Load(TemplatePath)!;
        var copy = Instantiate(template);
        copy.Name = "ApplicationManager";
        var manager = copy.GetComponent<ApplicationManager>() ?? copy.AddComponent<ApplicationManager>();
        manager.Init();
        return manager;
    });

    protected override void Awake()
    {
        Init();
        DontDestroyOnLoad(GameObject);
    }

    public void Init()
    {
        if (m_initialised) return;
        m_initialised = true;
        var stored = PlayerPrefs.GetString(Constants.kGame_Version);
        var readable = IsVersionText(stored);
        if (readable)
        {
            m_gameVersionChanged = string.CompareOrdinal(m_GameVersion, stored) > 0;
        }
        else
        {
            // No readable version: a first installation, or a damaged preference file. Only the first
            // is a new version; taking damage for one would swap the player's objective list for the
            // shipped one and lose its progress.
            m_gameVersionChanged = !ProgressFiles.AnyProgressIn(Storage.PersistentDataPath + "/");
            if (!m_gameVersionChanged)
                Debug.LogWarning("Application Manager : the stored game version is missing or unreadable but progress exists; taking it for this version");
        }
        Debug.Log("Application Manager : m_gameVersionChanged" + m_gameVersionChanged);
        if (m_gameVersionChanged || !readable)
        {
            PlayerPrefs.SetString(Constants.kGame_Version, m_GameVersion);
            PlayerPrefs.Save();
        }
    }

    private static bool IsVersionText(string text)
    {
        if (text.Length == 0 || text[0] == '.' || text[^1] == '.') return false;
        foreach (var c in text)
        {
            if (c is not ((>= '0' and <= '9') or '.')) return false;
        }
        return true;
    }

    /// <summary>The pause screen: silence, frozen game time, and the hub's session paused.</summary>
    public void ApplicationStateIsPaused()
    {
        SoundPauseChanged?.Invoke(true);
        Time.TimeScale = 0f;
        ControlSystem.SharedInstance().m_SessionPaused = true;
    }

    /// <summary>Back from the pause screen; the screens resume the session themselves.</summary>
    public void ApplicationStateIsNormal()
    {
        SoundPauseChanged?.Invoke(false);
        Time.TimeScale = 1f;
    }
}
