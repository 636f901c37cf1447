using System.Collections;
using Tarmac.Engine;
using Tarmac.Game.UI;

namespace Tarmac.Game.Screens;

/// <summary>
/// The loading scene's component: shows a tip and a bar while the scene named in
/// <see cref="m_LoadSceneName"/> loads ("UI" when none is named). Work handed in with
/// <see cref="AddWork"/> is done first, a slice a frame, and the bar follows it; the new scene
/// is let in only when that work is finished.
/// </summary>
public class SceneLoader : Behaviour
{
    /// <summary>The tips, one picked at random each time the loading scene starts.</summary>
    public static readonly IReadOnlyList<string> Captions =
    [
        "Race up Leader-board by upgrading\nScore Multiplier!",
        "Use Nitro PowerUp to reach extreme speeds\nbut watch out for the walls!",
        "Upgrade Nitro for the super speedy ride on highways.",
        "The Magnet automatically attracts all nearby coins.",
        "Use Shields to survive collisions.",
        "Clear your way with powerful Sonic Pulse.",
        "Buy Shields from the Shop to survive crashes.",
        "The Shield makes you invincible",
        "2X Score Multiplier doubles the score gain while in use.",
        "Use HeadStart to skip ahead several metres.",
        "Use SaveMe immediately after a crash to get\n another chance!",
        "Use collected coins to upgrade PowerUps in Shop",
    ];

    public UILabel? m_LoadingText;
    public Transform? m_LoadingBar;
    public string[] m_LoadingCaptions = [];
    [NotCopied] public SceneLoadOperation? m_loadsceneAsync;
    public bool m_isLoading;

    /// <summary>The share of the load the bar last showed, before its rounding to tenths.</summary>
    public float Progress { get; private set; }

    /// <summary>The scene the loading scene goes on to; empty means the menu scene.</summary>
    public static string m_LoadSceneName
    {
        get => State.Name;
        set => State.Name = value ?? string.Empty;
    }

    /// <summary>Goes through the loading scene to <paramref name="sceneName"/>.</summary>
    public static void LoadScene(string sceneName)
    {
        m_LoadSceneName = sceneName;
        SceneManager.LoadScene(SceneNames.Loading);
    }

    /// <summary>Queues work for the next loading scene to finish before it lets its scene in.</summary>
    public static void AddWork(ILoadingWork work) => State.Work.Add(work);

    /// <summary>The bar's length for a load's progress: tenths, halves to the even neighbour (0.25 shows 0.2, 0.35 shows 0.4).</summary>
    public static float BarScale(float progress) => MathF.Round(Math.Clamp(progress, 0f, 1f) * 10f, MidpointRounding.ToEven) / 10f;

    private static LoadState State => EngineContext.Current.Shared.Get(() => new LoadState());

    protected override void Awake() => m_LoadingCaptions = [.. Captions];

    protected override void Start()
    {
        SetBar(0f);
        if (m_LoadingCaptions.Length > 0) m_LoadingText?.setText(m_LoadingCaptions[GameRandom.Range(0, m_LoadingCaptions.Length - 1)]);
        if (string.IsNullOrEmpty(m_LoadSceneName)) m_LoadSceneName = SceneNames.Menu;
        StartCoroutine(Load());
    }

    protected override void Update()
    {
        if (!m_isLoading || m_loadsceneAsync is not { } load) return;
        var share = StepWork();
        if (share >= 1f) load.AllowSceneActivation = true;
        // The scene itself is the last tenth: the bar waits at nine tenths until the work is done.
        Progress = MathF.Min(load.Progress, share >= 1f ? 1f : 0.9f * share);
        SetBar(Progress);
    }

    /// <summary>
    /// Does the next slice of the queued work and returns the share of it done, 1 when none is left.
    /// The splash calls it too: its pictures stand still, so the work can start behind them.
    /// </summary>
    public static float StepWork()
    {
        var state = State;
        if (state.Work.Count == 0)
        {
            state.Finished = 0;
            return 1f;
        }
        var done = state.Work[0].Step();
        if (done >= 1f)
        {
            state.Work.RemoveAt(0);
            state.Finished++;
            done = 0f;
        }
        var total = state.Finished + state.Work.Count;
        if (state.Work.Count == 0)
        {
            state.Finished = 0;
            return 1f;
        }
        // Each piece of work is an equal share.
        return (state.Finished + Math.Clamp(done, 0f, 1f)) / total;
    }

    /// <summary>Whether work is queued for the next loading scene.</summary>
    public static bool HasWork => State.Work.Count > 0;

    private IEnumerator Load()
    {
        m_isLoading = true;
        m_loadsceneAsync = SceneManager.LoadSceneAsync(m_LoadSceneName);
        m_loadsceneAsync.AllowSceneActivation = State.Work.Count == 0;
        yield return m_loadsceneAsync;
    }

    private void SetBar(float progress)
    {
        if (m_LoadingBar is null) return;
        var scale = m_LoadingBar.LocalScale;
        m_LoadingBar.LocalScale = scale with { X = BarScale(progress) };
    }

    private sealed class LoadState
    {
        public string Name = string.Empty;
        public readonly List<ILoadingWork> Work = new();
        public int Finished;
    }
}
