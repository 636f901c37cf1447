/*
 * Holds compile-time string constants with no logic, grouped by a prefix that tells the screen.
 * The prefix is not part of the value, so two screens can carry the same text: "FB", "Twitter",
 * "Menu", "Restart" and "Friends" appear in more than one group. Code that matches on a pressed
 * name must therefore also know which screen is showing. Because these are constants, two equal
 * ones used as case labels in one switch do not compile.
 */
namespace Tarmac.Game.Screens;

/// <summary>
/// The names of the scene objects that act as buttons and sliders. The screen processor tells a
/// press apart by the pressed object's name, so screens built in code must use these names.
/// </summary>
public static class ButtonsDB
{
    public const string cGeneral_PlayBtn = "Play";
    public const string cGeneral_HomeBtn = "Home";
    public const string cGeneral_SubMenuBackBtn = "SubMenuBack";
    public const string cGeneral_BackBtn = "Back";
    public const string cGeneral_BackToHomeBtn = "BackToHome";
    /// <summary>
    /// Same text as cSettings_FBBtn, so one comparison against "FB" matches both; the next constant
    /// pairs with cSettings_TwitterBtn in the same way.
    /// </summary>
    public const string cGeneral_FacebookBtn = "FB";
    public const string cGeneral_TwitterBtn = "Twitter";

    /// <summary>
    /// "Menu" is also the value on the result and pause screens, so the name alone does not tell
    /// which of the three was pressed.
    /// </summary>
    public const string cHome_MenuBtn = "Menu";
    public const string cHome_StoreBtn = "Store";
    public const string cHome_FriendsBtn = "Friends";
    public const string cHome_TapToPlayBtn = "TapToPlay";
    public const string cHome_DailyBtn = "Daily";

    public const string cMenu_AboutBtn = "About";
    public const string cMenu_MoreGamesBtn = "MoreGames";
    public const string cMenu_ObjectivesBtn = "Objectives";
    public const string cMenu_StatisticsBtn = "Statistics";
    public const string cMenu_SettingsBtn = "Settings";
    /// <summary>
    /// The spelling is part of the value: a scene object named "Trailer" would not match.
    /// </summary>
    public const string cMenu_TrailorBtn = "Trailor";

    public const string cSettings_FBBtn = "FB";
    public const string cSettings_TwitterBtn = "Twitter";
    public const string cSettings_AccelormeterInputBtn = "ControlAccelerometer";
    public const string cSettings_TouchInputBtn = "ControlTouch";
    public const string cSettings_Support = "Support";
    public const string cSettings_Music = "Music_Button";
    public const string cSettings_SFX = "SFX_Button";
    public const string cSettings_ExportProgress = "ExportProgress";
    public const string cSettings_ImportProgress = "ImportProgress";
    public const string cSettings_UndoImport = "UndoImport";
    public const string cSettings_Ghost = "Ghost_Button";
    /// <summary>
    /// The slider names follow no single pattern: two end in "Slider" and two in "SliderThumb", so
    /// take the constant and do not build the name.
    /// </summary>
    public const string cSettings_SFXSliderBtn = "SfxSlider";
    public const string cSettings_MusicSliderBtn = "MusicSlider";
    public const string cSettings_QualitySliderBtn = "QualitySliderThumb";
    public const string cSettings_SenstivitySliderBtn = "SensitivitySliderThumb";

    public const string cStore_BikesBtn = "StoreMenuBikes";
    public const string cStore_PowerupsBtn = "StoreMenuPowerups";
    public const string cStore_CostumesBtn = "StoreMenuCostumes";
    public const string cStore_WatchVideoBtn = "WatchVideo";
    public const string cStore_SubStoreBackBtn = "SubStoreBack";

    public const string cAccessoryStore_NextBtn = "NextItem";
    public const string cAccessoryStore_PrevBtn = "PreviousItem";
    public const string cAccessoryStore_BuyBtn = "Buy";

    public const string cResult_Menu = "Menu";
    public const string cResult_Restart = "Restart";
    /// <summary>
    /// Differs from "Objectives" in the menu and "ObjectivesBtn" on the pause screen, so these
    /// three can be told apart by name alone.
    /// </summary>
    public const string cResult_Objectives = "GotoObjectives";
    public const string cResult_Store = "GotoStore";
    public const string cResult_LoginToFacebook = "LoginFB";
    public const string cResult_SendScore = "SendScore";
    public const string cResult_GetFriends = "GetFriends";
    public const string cResult_Ranks = "Ranks";
    public const string cResult_watchVideo = "WatchVideoCoins";
    public const string cResult_Share = "Share";
    public const string cResult_SaveReplay = "SaveReplay";

    public const string cPause_Resume = "Resume";
    public const string cPause_Restart = "Restart";
    public const string cPause_Menu = "Menu";
    /// <summary>
    /// The "Btn" ending keeps this apart from the menu's "Statistics"; dropping it would make the
    /// two names equal.
    /// </summary>
    public const string cPause_Statistics = "StatisticsBtn";
    public const string cPause_Objectives = "ObjectivesBtn";

    public const string cInGame_Pause = "Pause";
    public const string cInGame_Armour = "Armour";
    public const string cInGame_HeadStart = "HeadStart";
    public const string cInGame_Sonic = "Sonic";

    public const string cLeaderboard_Global = "Global";
    public const string cLeaderboard_AllTimeTab = "AllTimeTab";
    /// <summary>
    /// Equal to cHome_FriendsBtn, but not to the "FriendsTab" below, which is a separate name.
    /// </summary>
    public const string cLeaderboard_Friends = "Friends";
    public const string cLeaderboard_FriendsTab = "FriendsTab";
    public const string cLeaderboard_DailyTab = "DailyTab";
    public const string cLeaderboard_DailyRoadTab = "DailyRoadTab";
    public const string cLeaderboard_FBLogin = "FBLoginButton";

    public const string cObjectives_Current = "CurrentObjectives";
    public const string cObjectives_Completed = "CompletedObjectives";

    public const string cSaveme_Save = "Save";

    public const string cLevelComplete_Ok = "Ok";

    /// <summary>
    /// The Facebook login has a different name on each of three screens: "LoginFB", "FBLoginButton"
    /// and "FacebookBtn".
    /// </summary>
    public const string cLoginPromotion_Fblogin = "FacebookBtn";
    public const string cLoginPromotion_Close = "CloseBtn";
}
