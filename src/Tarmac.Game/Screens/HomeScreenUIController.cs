using Tarmac.Engine;
using Tarmac.Game.Ads;
using Tarmac.Game.Core;
using Tarmac.Game.Ride;
using Tarmac.Game.UI;

namespace Tarmac.Game.Screens;

/// <summary>
/// The home screen of the menu scene: play, the daily road, the menu, the store and the friends' board. On the
/// fifth launch it asks once for a rating; each entry preloads an interstitial for later; the
/// back key asks whether to quit and, on "yes", saves the progress and ends the game.
/// </summary>
public class HomeScreenUIController : UIController
{
    public const string kRated = "RATED";
    public const int RateOnLaunch = 5;
    public const string ExitTitle = "Exit Game";
    public const string ExitQuestion = "Are You Sure?";

    [NotCopied] public UICentralisedProcessor? m_centralisedProcessor;
    public UIController? m_loginPromotionUIController;

    /// <summary>
    /// The platform's "rate this game" prompt. A desktop build has no store prompt to open, so by
    /// default it only notes that the moment came; a storefront build sets its own.
    /// </summary>
    public static Action RateApplication
    {
        get => EngineContext.Current.Shared.Peek<RatePrompt>()?.Show ?? NoPrompt;
        set => EngineContext.Current.Shared.Set(new RatePrompt(value));
    }

    private static void NoPrompt() => Debug.Log("HomeScreenUIController : the rate request's moment came; this platform has no rating prompt");

    private sealed record RatePrompt(Action Show);

    public HomeScreenUIController() => m_isSubMenu = false;

    protected override void Awake()
    {
        base.Awake();
        m_centralisedProcessor = GameObject.Find(UICentralisedProcessor.ObjectName)?.GetComponent<UICentralisedProcessor>();
    }

    protected override void Start()
    {
        if (PlayerPrefs.GetInt(Splash.kLaunchCount) == RateOnLaunch && PlayerPrefs.GetInt(kRated) == 0)
        {
            RateApplication();
            PlayerPrefs.SetInt(kRated, 1);
            PlayerPrefs.Save();
        }
    }

    public override void onEnter()
    {
        base.onEnter();
        AdvertManager.Instance().LoadFullScreenAd();
    }

    protected override void Update()
    {
        if (m_isInBackground || !Input.BackKeyDown || TouchInputManager.modalThisFrame) return;
        var processor = m_centralisedProcessor is { IsAlive: true } p ? p : null;
        if (processor is null) return;
        processor.showAlertView(this, ExitTitle, ExitQuestion, "yes", "no", QuitGame, onEnter, true);
    }

    private static void QuitGame()
    {
        ControlSystem.SharedInstance().serialise();
        SceneManager.LoadScene(SceneNames.AppQuit);
    }
}
