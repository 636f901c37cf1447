using System.Globalization;
using Tarmac.Engine;
using Tarmac.Game.Core;

namespace Tarmac.Game.Online;

/// <summary>
/// The player's social profile: login, their record, friends' scores and the two posts. Shared for
/// the whole run on the object "FacebookInterface"; completions run on the main thread.
/// </summary>
/// <remarks>
/// No outside network is reached: the profile and the friends come from an <see cref="ISocialProvider"/>
/// (by default the game server). "Login" saves a profile under the display name the player typed
/// (<see cref="signIn"/>); a name the player already saved signs in again at start. The posts put a
/// ready-made text on the clipboard and say so through <see cref="ShareNotice"/>.
/// </remarks>
public class FacebookInterface : Behaviour
{
    public const string ObjectName = "FacebookInterface";

    /// <summary>The board name of a player who never saved a profile.</summary>
    public const string AnonymousName = "Player";

    public const string ProfileNameKey = "SocialProfileName";
    public const string FriendCodeKey = "SocialFriendCode";

    public const string TellAFriendText = "ACP Vesk and Dorn are hot on your trail! Hit that Nitrous and leave them far behind in #Zarvik3TheGame ! Get it now";
    public const string ScoreMessageFormat = "{0} has blazed past {1} score in #Zarvik3TheGame ! Think you can do better? Prove it!";
    public const string CopiedNotice = "Copied to the clipboard: paste it anywhere to share";

    /// <summary>Shortest and longest display name the server takes.</summary>
    public const int MinNameLength = 3;
    public const int MaxNameLength = 16;

    [NotCopied] public FacebookUser m_loggedInUser = new("-", "-", 0);
    [NotCopied] public List<FacebookUser> m_myFriends = new();
    [NotCopied] public List<FacebookUser> m_myFriendsWhoScoredAboveMe = new();
    public bool m_isLoggedIn;
    public bool m_isLoginResponsePending = true;
    [NotCopied] public Action<object?>? m_shareEvent;

    /// <summary>Why the last sign-in or friend request was refused ("name taken", ...), for the dialog to show.</summary>
    [NotCopied] public string? m_lastError;

    public bool m_IsLoggedIn => m_isLoggedIn;

    public FacebookUser loggedInUser => m_loggedInUser;

    /// <summary>The code friends type to add this player; empty until a profile is saved.</summary>
    public string friendCode => m_isLoggedIn ? m_loggedInUser.m_id : string.Empty;

    /// <summary>Raised when the game asks the player to sign in: a login dialog shows itself and calls <see cref="signIn"/>.</summary>
    public event Action<Action<object?>>? LoginRequested;

    /// <summary>Raised with a line for the player after a text was put on the clipboard.</summary>
    public event Action<string>? ShareNotice;

    public static FacebookInterface? GlobalRef => EngineContext.Current.Shared.Peek<FacebookInterface>();

    public static FacebookInterface SharedInstance() => EngineContext.Current.Shared.Get(() =>
    {
        var go = new GameObject(ObjectName);
        go.Transform.SetParent(InterfaceUtility.GetInterfaceUtilityParent().Transform);
        return go.AddComponent<FacebookInterface>();
    });

    private static ISocialProvider Provider => EngineContext.Current.Shared.Get<ISocialProvider>(() => new GameServerSocialProvider());

    protected override void Awake()
    {
        // A profile saved in an earlier run signs in at once; the server is asked again when it is needed.
        var name = PlayerPrefs.GetString(ProfileNameKey);
        var code = PlayerPrefs.GetString(FriendCodeKey);
        if (name.Length > 0 && code.Length > 0) SetProfile(name, code);
    }

    public bool isSessionValid() => m_isLoggedIn;

    public FacebookUser getCurrentUser() => m_loggedInUser;

    /// <summary>Asks the player for a display name (the login dialog) and saves it; completion(true) once the profile is saved.</summary>
    public void login(Action<object?> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        m_isLoginResponsePending = true;
        if (LoginRequested is { } dialog)
        {
            dialog(completion);
            return;
        }
        Debug.Log("FacebookInterface : login asked with no login dialog on screen");
        completion(false);
    }

    /// <summary>Saves the profile under <paramref name="displayName"/> (creating it, or renaming it); completion(true) on success, else <see cref="m_lastError"/> says why.</summary>
    public void signIn(string displayName, Action<object?> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        var name = (displayName ?? string.Empty).Trim();
        if (name.Length < MinNameLength || name.Length > MaxNameLength)
        {
            m_lastError = string.Create(CultureInfo.InvariantCulture, $"name must be {MinNameLength} to {MaxNameLength} characters");
            completion(false);
            return;
        }
        Provider.SaveProfile(name, (ok, data, error) =>
        {
            m_isLoginResponsePending = false;
            var profile = data?.GetDictionary("profile");
            if (!ok || profile?.GetString("friend_code") is not { } code)
            {
                m_lastError = error ?? "the server sent no profile";
                Debug.LogWarning($"FacebookInterface : sign-in refused: {m_lastError}");
                completion(false);
                return;
            }
            m_lastError = null;
            var saved = ServerInterface.ConvertFromBase64(profile.GetString("name"));
            SetProfile(saved.Length > 0 ? saved : name, code);
            PlayerPrefs.SetString(ProfileNameKey, m_loggedInUser.m_name);
            PlayerPrefs.SetString(FriendCodeKey, code);
            PlayerPrefs.Save();
            completion(true);
        });
    }

    private void SetProfile(string name, string code)
    {
        m_loggedInUser = new FacebookUser(code, name, string.Empty, name, string.Empty, string.Empty, 0f, true, m_loggedInUser.m_score);
        m_isLoggedIn = true;
    }

    public void logout()
    {
        m_isLoggedIn = false;
        m_loggedInUser = new FacebookUser("-", "-", 0);
        PlayerPrefs.DeleteKey(ProfileNameKey);
        PlayerPrefs.DeleteKey(FriendCodeKey);
    }

    /// <summary>The player's details ("id", "name", "first_name", "last_name", "friend_code") while signed in; no completion otherwise.</summary>
    public void getMyDetails(Action<object?> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        if (!isSessionValid()) return;
        Debug.Log("FacebookInterface: requesting getMyDetails");
        var user = m_loggedInUser;
        completion(new PropertyDictionary
        {
            { "id", user.m_id },
            { "name", user.m_name },
            { "first_name", user.m_firstName },
            { "last_name", user.m_lastName },
            { "friend_code", user.m_id },
        });
    }

    /// <summary>Adds a friend by their code; completion(true) when the server knew the code, else <see cref="m_lastError"/> says why.</summary>
    public void addFriend(string code, Action<object?> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        if (!isSessionValid())
        {
            m_lastError = "sign in first";
            completion(false);
            return;
        }
        Provider.AddFriend(code ?? string.Empty, (ok, _, error) =>
        {
            m_lastError = ok ? null : error;
            completion(ok);
        });
    }

    /// <summary>
    /// Asks for the friends' scores. The completion gets a dictionary with "allFriends" and
    /// "friendsScoreAboveMe" (lists of {"id", "name", "score"}, best first), or null when the player
    /// is not signed in or the server cannot be reached.
    /// </summary>
    public void getFriendsScore(Action<object?> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        if (!isSessionValid())
        {
            completion(null);
            return;
        }
        Provider.GetFriends((ok, data, _) =>
        {
            if (!ok || data?.GetList("friends") is not { } friends)
            {
                completion(null);
                return;
            }
            var all = new PropertyList();
            var above = new PropertyList();
            var seenMe = false;
            m_myFriends.Clear();
            m_myFriendsWhoScoredAboveMe.Clear();
            foreach (var item in friends)
            {
                if (item.AsDictionary is not { } friend) continue;
                var name = ServerInterface.ConvertFromBase64(friend.GetString("name"));
                var score = friend.TryGetValue("score", out var s) && s.IsNumber ? (long)s.ToDouble() : 0L;
                var id = friend.GetString("friend_code") ?? string.Empty;
                var entry = new PropertyDictionary { { "id", id }, { "name", name }, { "score", (float)score }, { "me", friend.GetBool("me") } };
                all.Add(entry);
                m_myFriends.Add(new FacebookUser(id, name, score));
                if (friend.GetBool("me"))
                {
                    seenMe = true;
                    m_loggedInUser.m_score = score;
                }
                else if (!seenMe)
                {
                    above.Add(entry);
                    m_myFriendsWhoScoredAboveMe.Add(new FacebookUser(id, name, score));
                }
            }
            completion(new PropertyDictionary { { "allFriends", all }, { "friendsScoreAboveMe", above } });
        });
    }

    /// <summary>Puts the tell-a-friend text on the clipboard; completion(true) when it is there.</summary>
    public void tellAFriend(Action<object?> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        Debug.Log("FacebookInterface: requesting tellAFriend");
        completion(Share(TellAFriendText));
    }

    /// <summary>Puts the score message on the clipboard; completion(true) when it is there.</summary>
    public void ShareMessageOnUserWall(long score, Action<object?> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        m_shareEvent = completion;
        var message = ScoreMessage(m_loggedInUser.m_name, score);
        Debug.Log("Post message: " + message);
        completion(Share(message));
    }

    public static string ScoreMessage(string name, long score) =>
        string.Format(CultureInfo.InvariantCulture, ScoreMessageFormat, name, score);

    /// <summary>Puts <paramref name="text"/> on the clipboard and tells the screens; false when the clipboard refused it.</summary>
    internal bool Share(string text)
    {
        if (!Application.SetClipboardText(text)) return false;
        Debug.Log("FacebookInterface : " + CopiedNotice);
        ShareNotice?.Invoke(CopiedNotice);
        return true;
    }

    public void submitMyScore(long score, Action<object?> completion)
    {
    }

    public void stopRequests()
    {
    }
}
