/*
 * Loads four lists and redraws one screen from them. onEnter selects the daily board and calls
 * MakeRequests, which sends the three server requests; the answer to the all-time one then starts
 * the friends request. Begin and End bracket a request and keep the count in _pending, and its
 * callback stores the rows, the player's own row and an offline flag for its board. Show switches
 * the visible board without asking for anything. Refresh derives the status widgets from Showing,
 * _pending, the flags and the lists, so it has to run after any of them changes.
 */
using System.Globalization;
using Tarmac.Engine;
using Tarmac.Game.Core;
using Tarmac.Game.Online;
using Tarmac.Game.UI;

namespace Tarmac.Game.Screens;

/// <summary>
/// The leaderboard screen: the daily and all-time lists from the game server, a page at a time,
/// the friends list from the social profile, and today's (UTC) daily-road board from the game
/// server; the player's own row is marked in the list and shown below it. A spinner turns while a list is asked for, and when the server cannot be
/// reached the screen says so instead of showing an empty list.
/// </summary>
public class LeaderBoardUIController : UIController
{
    public const string DailyTab = "DailyTab";
    public const string AllTimeTab = "AllTimeTab";
    public const string FriendsTab = "FriendsTab";
    public const string DailyRoadTab = ButtonsDB.cLeaderboard_DailyRoadTab;
    public const string LoginButton = "FBLoginButton";
    public const string NextPageButton = "NextPage";
    public const string PreviousPageButton = "PrevPage";
    public const string SignInHint = "Sign In to Facebook \nto race up the leaderboard";
    public const string OfflineText = "No connection to the game server.\nYour scores are kept and sent once it is back.";
    public const string LoadingText = "Loading...";
    public const string EmptyText = "No scores yet: ride and be the first!";

    /// <summary>Rows a page holds.</summary>
    public int m_pageSize = 50;

    public GameObject? m_globalLeaderboardScrollviewGO;
    public GameObject? m_friendsLeaderboardScrollviewGO;
    public GameObject? m_dailyLeaderboardScrollviewGO;
    public GameObject? m_dailyRoadLeaderboardScrollviewGO;
    public GameObject? m_FBHelperTextGO;
    public GameObject? m_FBButtonGO;
    public GameObject? m_spinnerGO;
    public UITabButton? m_friendsTabButton;
    public UITabButton? m_allTimeTabButton;
    public UITabButton? m_dailyTabButton;
    public UITabButton? m_dailyRoadTabButton;
    public UIVerticalScrollView? m_globalLeaderboardScrollview;
    public UIVerticalScrollView? m_friendsLeaderboardScrollview;
    public UIVerticalScrollView? m_dailyLeaderboardScrollview;
    public UIVerticalScrollView? m_dailyRoadLeaderboardScrollview;
    public UILabel? m_facebookHelperText;
    public UILabel? m_statusLabel;
    public UILabel? m_pageLabel;
    public UIButton? m_nextPageButton;
    public UIButton? m_previousPageButton;
    public SubviewLeaderboard? m_myScoreView;
    [NotCopied] public UIController? m_loginPromotionUIController;
    /// <summary>
    /// "Global" in these names is the all-time board. The list objects are reused, cleared and
    /// refilled on each answer; the scroll views get an array made from them, so a later Clear does
    /// not touch the rows already handed over.
    /// </summary>
    [NotCopied] public List<PropertyDictionary> m_globalLeaderBoardEntryList = new();
    [NotCopied] public List<PropertyDictionary> m_friendsLeaderBoardEntryList = new();
    [NotCopied] public List<PropertyDictionary> m_dailyLeaderBoardEntryList = new();
    [NotCopied] public List<PropertyDictionary> m_dailyRoadLeaderBoardEntryList = new();
    [NotCopied] public object? m_centralisedProcessorComponent;
    /// <summary>
    /// Null until the board's first answer, and Refresh then falls back to DefaultOwnEntry. An
    /// answer without an own row stores that default entry here.
    /// </summary>
    [NotCopied] public PropertyDictionary? m_myScore;
    [NotCopied] public PropertyDictionary? m_myDailyScore;
    [NotCopied] public PropertyDictionary? m_myDailyRoadScore;

    /// <summary>The day whose daily-road board the fourth tab shows; null for today's (UTC) at each request.</summary>
    [NotCopied] public DateOnly? m_dailyRoadDay;
    public bool m_needToMakeRequest = true;
    public bool m_needToMakeDailyRequest = true;

    /// <summary>Where the server lists come from; the game server unless a showcase gives another.</summary>
    [NotCopied] public ILeaderboardSource? m_source;

    public enum eBoard
    {
        Daily,
        AllTime,
        Friends,
        DailyRoad,
    }

    public eBoard Showing { get; private set; } = eBoard.Daily;

    /// <summary>The 1-based page of the daily and the all-time list.</summary>
    public int DailyPage { get; private set; } = 1;

    public int AllTimePage { get; private set; } = 1;

    public int DailyRoadPage { get; private set; } = 1;

    /// <summary>What the status line says ("" when the list speaks for itself).</summary>
    public string StatusText { get; private set; } = string.Empty;

    /// <summary>
    /// Requests still unanswered, counted over all boards together, so the spinner on the shown
    /// board may be turning for another board's request.
    /// </summary>
    private int _pending;
    /// <summary>
    /// Each offline flag is rewritten by every answer for its board: true only for FailedToConnect,
    /// so the next answer with another status clears it.
    /// </summary>
    private bool _dailyOffline;
    private bool _allTimeOffline;
    private bool _dailyRoadOffline;

    /// <summary>
    /// A source assigned to m_source wins; otherwise the first use stores the shared server
    /// interface there.
    /// </summary>
    private ILeaderboardSource Source => m_source ??= ServerInterface.SharedInstance();

    protected override void Start()
    {
        m_facebookHelperText?.setText(SignInHint);
        if (m_centralisedProcessorComponent is null) m_centralisedProcessorComponent = GameObject.Find(UIUtility.ProcessorObjectName);
    }

    /// <summary>
    /// An entry starts on the daily tab, but the page numbers are kept, so coming back asks for the
    /// pages last turned to.
    /// </summary>
    public override void onEnter()
    {
        base.onEnter();
        Show(eBoard.Daily);
        // True at first and again after onExit; a second onEnter without an onExit between them
        // shows the lists already held.
        if (m_needToMakeRequest) MakeRequests();
        Debug.Log("LeaderBoardUIController : Authenticate successfully");
    }

    public override void onExit()
    {
        base.onExit();
        m_needToMakeRequest = true;
        m_needToMakeDailyRequest = true;
        StopAllCoroutines();
    }

    /// <summary>Asks for the current page of the server lists, and then the friends' scores.</summary>
    public void MakeRequests()
    {
        m_needToMakeRequest = false;
        m_needToMakeDailyRequest = false;
        RequestDaily();
        RequestAllTime();
        RequestDailyRoad();
    }

    private void RequestDaily()
    {
        // Begin has to come before the call: if the source answered at once, End would clamp the
        // count at zero and a later Begin would leave it at one, with the spinner turning for
        // good.
        Begin();
        Source.getDailyLeaderBoard(DailyPage, m_pageSize, response =>
        {
            _dailyOffline = response.m_status == eResponseStatus.FailedToConnect;
            m_myDailyScore = Fill(response, m_dailyLeaderBoardEntryList, m_dailyLeaderboardScrollview);
            End();
        });
    }

    /// <summary>
    /// Also runs when the all-time list is paged, so turning that page asks for the friends' scores
    /// again.
    /// </summary>
    private void RequestAllTime()
    {
        Begin();
        Source.getLeaderBoard(AllTimePage, m_pageSize, response =>
        {
            _allTimeOffline = response.m_status == eResponseStatus.FailedToConnect;
            m_myScore = Fill(response, m_globalLeaderBoardEntryList, m_globalLeaderboardScrollview);
            End();
            // Friends follow the all-time answer whatever its status, which is why Refresh can use
            // _allTimeOffline for the friends board too.
            RequestFriends();
        });
    }

    private void RequestDailyRoad()
    {
        Begin();
        // Worked out at each request, so with no fixed day a request after midnight UTC moves on
        // to the new day's board.
        var day = m_dailyRoadDay ?? DailyRoad.Today(DateTime.UtcNow);
        Source.getDailyRoadLeaderBoard(day, DailyRoadPage, m_pageSize, response =>
        {
            _dailyRoadOffline = response.m_status == eResponseStatus.FailedToConnect;
            m_myDailyRoadScore = Fill(response, m_dailyRoadLeaderBoardEntryList, m_dailyRoadLeaderboardScrollview);
            End();
        });
    }

    private void RequestFriends()
    {
        var social = FacebookInterface.SharedInstance();
        // Without a session nothing is asked, so there is no Begin to match: the rows of an
        // earlier login are removed and Refresh brings up the sign-in hint.
        if (!social.isSessionValid())
        {
            m_friendsLeaderBoardEntryList.Clear();
            m_friendsLeaderboardScrollview?.addSubviews([], removeExisting: true);
            Refresh();
            return;
        }
        Begin();
        social.getFriendsScore(data =>
        {
            m_friendsLeaderBoardEntryList.Clear();
            if (data is PropertyDictionary result && result.GetList("allFriends") is { } friends)
            {
                // Ranks come from the order of the answer, not from its data. An item that is no
                // dictionary is skipped without using up a rank: of three items with a bad second
                // one, the others get 1 and 2.
                var rank = 1;
                foreach (var item in friends)
                {
                    if (item.AsDictionary is not { } friend) continue;
                    m_friendsLeaderBoardEntryList.Add(new PropertyDictionary
                    {
                        { "name", friend.GetString("name") ?? string.Empty },
                        { "rank", rank++ },
                        { "score", friend.TryGetValue("score", out var s) ? s : PropertyValue.From(0) },
                        { "isMine", friend.GetBool("me") },
                    });
                }
            }
            Debug.Log($"LeaderBoardUIController : {m_friendsLeaderBoardEntryList.Count} friends");
            m_friendsLeaderboardScrollview?.addSubviews(m_friendsLeaderBoardEntryList.ToArray(), removeExisting: true);
            End();
        });
    }

    /// <summary>Reads a list answer into <paramref name="entries"/> and the scroll view; returns the own entry (the default one when the answer has none).</summary>
    private PropertyDictionary Fill(ServerResponse response, List<PropertyDictionary> entries, UIVerticalScrollView? view)
    {
        var own = DefaultOwnEntry();
        // Cleared even when the answer failed, so the count of zero lets Refresh show a status
        // text, while the scroll view keeps its old rows.
        entries.Clear();
        if (response.m_status != eResponseStatus.Success || response.m_data is not PropertyDictionary data)
        {
            // The list shows what it showed; the screen says why nothing new came.
            return own;
        }
        if (data.GetDictionary("myscore") is { } mine) own = mine;
        // Rows are matched to the player by rank, not by name.
        var ownRank = own.GetInt("rank", -1);
        if (data.GetList("scores") is { } scores)
        {
            foreach (var item in scores)
            {
                if (item.AsDictionary is not { } score) continue;
                // Base64 uses '+' but no spaces, and form decoding turns a '+' into a space, so
                // spaces are turned back before the name is decoded.
                var name = ServerInterface.ConvertFromBase64(score.GetString("name")?.Replace(' ', '+'));
                var rank = score.GetInt("rank", -1);
                // A row without a rank reads as -1, the same as an own entry without one; the test
                // against -1 keeps such rows from being marked as the player's.
                entries.Add(new PropertyDictionary
                {
                    { "name", name },
                    { "rank", rank },
                    { "score", score.TryGetValue("score", out var s) ? s : PropertyValue.From(0) },
                    { "isMine", rank == ownRank && ownRank != -1 },
                });
            }
        }
        view?.addSubviews(entries.ToArray(), removeExisting: true);
        return own;
    }

    /// <summary>
    /// Rank -1 means "not ranked", the value Fill tests for before it marks a row.
    /// </summary>
    private static PropertyDictionary DefaultOwnEntry() => new()
    {
        { "name", FacebookInterface.SharedInstance().m_loggedInUser.m_name },
        { "rank", -1 },
        { "score", -1 },
    };

    private void Begin()
    {
        _pending++;
        Refresh();
    }

    private void End()
    {
        // Clamped so that an extra answer cannot push the count below zero and hide the spinner
        // during a later request.
        _pending = Math.Max(0, _pending - 1);
        Refresh();
    }

    public override void actionForButton(GameObject button)
    {
        switch (button.Name)
        {
            case DailyTab:
                Show(eBoard.Daily);
                break;
            // Each of these two boards answers to a second, shorter button name.
            case "Global":
            case AllTimeTab:
                Show(eBoard.AllTime);
                break;
            case "Friends":
            case FriendsTab:
                Show(eBoard.Friends);
                break;
            case DailyRoadTab:
                Show(eBoard.DailyRoad);
                break;
            case NextPageButton:
                Turn(+1);
                break;
            case PreviousPageButton:
                Turn(-1);
                break;
            case LoginButton:
                Debug.Log("LeaderBoardUIController: loginToFacebook");
                // Only a result of true reloads, and the reload reaches the friends list through
                // the all-time answer. Refresh runs either way, so the hint follows the session
                // state.
                FacebookInterface.SharedInstance().login(done =>
                {
                    if (done is true) MakeRequests();
                    Refresh();
                });
                break;
            default:
                base.actionForButton(button);
                break;
        }
    }

    /// <summary>
    /// Moves the shown board by one page and asks for it. The page number changes before the answer
    /// comes, so the label shows the new page while the old rows are still listed.
    /// </summary>
    private void Turn(int step)
    {
        if (Showing == eBoard.Friends) return;
        var current = PageOf(Showing);
        var page = Math.Max(1, current + step);
        // A page that is not full counts as the last: with 50 rows a page, 37 entries stop a step
        // forward, while exactly 50 allow it even if the next page turns out empty. Stepping back
        // from page 1 gives max(1, 0) = 1 and is dropped.
        if (page == current || (step > 0 && EntriesOf(Showing).Count < m_pageSize)) return;
        switch (Showing)
        {
            case eBoard.Daily:
                DailyPage = page;
                RequestDaily();
                break;
            case eBoard.AllTime:
                AllTimePage = page;
                RequestAllTime();
                break;
            // Only DailyRoad gets here, since Friends has returned above; a new board needs its
            // own case.
            default:
                DailyRoadPage = page;
                RequestDailyRoad();
                break;
        }
    }

    private int PageOf(eBoard board) => board switch
    {
        eBoard.Daily => DailyPage,
        eBoard.AllTime => AllTimePage,
        eBoard.DailyRoad => DailyRoadPage,
        _ => 1,
    };

    private List<PropertyDictionary> EntriesOf(eBoard board) => board switch
    {
        eBoard.Daily => m_dailyLeaderBoardEntryList,
        eBoard.AllTime => m_globalLeaderBoardEntryList,
        eBoard.DailyRoad => m_dailyRoadLeaderBoardEntryList,
        _ => m_friendsLeaderBoardEntryList,
    };

    /// <summary>
    /// The only place that sets Showing, so the four lists and four tabs stay in step with it, with
    /// one list active at a time.
    /// </summary>
    public void Show(eBoard board)
    {
        Showing = board;
        m_dailyLeaderboardScrollviewGO?.SetActive(board == eBoard.Daily);
        m_globalLeaderboardScrollviewGO?.SetActive(board == eBoard.AllTime);
        m_friendsLeaderboardScrollviewGO?.SetActive(board == eBoard.Friends);
        m_dailyRoadLeaderboardScrollviewGO?.SetActive(board == eBoard.DailyRoad);
        m_dailyTabButton?.SetSelected(board == eBoard.Daily, true);
        m_allTimeTabButton?.SetSelected(board == eBoard.AllTime, true);
        m_friendsTabButton?.SetSelected(board == eBoard.Friends, true);
        m_dailyRoadTabButton?.SetSelected(board == eBoard.DailyRoad, true);
        Refresh();
    }

    /// <summary>The status line, the spinner, the paging buttons, the sign-in hint and the own row for what is showing.</summary>
    private void Refresh()
    {
        var social = FacebookInterface.SharedInstance();
        var signedIn = social.isSessionValid();
        var entries = EntriesOf(Showing);
        // The friends board counts as offline only when signed in; signed out, the sign-in hint is
        // shown instead of the connection text.
        var offline = Showing switch
        {
            eBoard.Daily => _dailyOffline,
            eBoard.AllTime => _allTimeOffline,
            eBoard.DailyRoad => _dailyRoadOffline,
            _ => _allTimeOffline && signedIn,
        };
        var hint = Showing == eBoard.Friends && !signedIn;
        // The first match wins. Loading shows only over an empty list, so turning a page keeps the
        // line clear while rows are present; offline comes before the hint and the empty text, and
        // shows even above rows.
        StatusText = _pending > 0 && entries.Count == 0 ? LoadingText
            : offline ? OfflineText
            : hint ? string.Empty
            : entries.Count == 0 && _pending == 0 ? EmptyText
            : string.Empty;
        m_statusLabel?.setText(StatusText);
        m_spinnerGO?.SetActive(_pending > 0);
        m_FBHelperTextGO?.SetActive(hint);
        m_FBButtonGO?.SetActive(hint);
        var paged = Showing != eBoard.Friends;
        var page = PageOf(Showing);
        m_pageLabel?.setText(paged ? "PAGE " + page.ToString(CultureInfo.InvariantCulture) : string.Empty);
        m_previousPageButton?.GameObject.SetActive(paged && page > 1);
        // Uses the same full-page rule as Turn, so the button is hidden where Turn would refuse
        // the step.
        m_nextPageButton?.GameObject.SetActive(paged && entries.Count >= m_pageSize);
        // The friends board has no own entry of its own and shows the all-time one.
        var own = Showing switch
        {
            eBoard.Daily => m_myDailyScore,
            eBoard.DailyRoad => m_myDailyRoadScore,
            _ => m_myScore,
        };
        m_myScoreView?.showUsersDetails(own ?? DefaultOwnEntry(), social.m_loggedInUser.m_name);
    }
}
