using Tarmac.Engine;
using Tarmac.Game.Online;
using Tarmac.Game.Screens;
using Tarmac.Game.UI;

namespace Tarmac.Game.Content.UI;

/// <summary>
/// Builds "LeaderboardShowcase": the leaderboard screen on its own, reading whatever server the
/// executable gave the game (none with --offline, which shows the offline message), on its first
/// tab or on the daily road's. The "Demo" scenes fill it from a made-up board instead, one per
/// tab, for pictures and the smoke test.
/// </summary>
public static class LeaderboardShowcaseScene
{
    public const string SceneName = "LeaderboardShowcase";
    public const string DemoSceneName = "LeaderboardShowcaseDemo";
    public const string DemoAllTimeSceneName = "LeaderboardShowcaseDemoAllTime";
    public const string DemoFriendsSceneName = "LeaderboardShowcaseDemoFriends";
    public const string DailyRoadSceneName = "LeaderboardShowcaseDailyRoad";
    public const string DemoDailyRoadSceneName = "LeaderboardShowcaseDemoDailyRoad";

    [GameScene(SceneName)]
    public static void Build(Scene scene) => Build(null, LeaderBoardUIController.eBoard.Daily);

    [GameScene(DemoSceneName)]
    public static void BuildDemo(Scene scene) => Build(new DemoLeaderboardSource(), LeaderBoardUIController.eBoard.Daily);

    [GameScene(DemoAllTimeSceneName)]
    public static void BuildDemoAllTime(Scene scene) => Build(new DemoLeaderboardSource(), LeaderBoardUIController.eBoard.AllTime);

    public const string LoginSceneName = "LeaderboardShowcaseLogin";

    [GameScene(LoginSceneName)]
    public static void BuildLogin(Scene scene) => Build(null, LeaderBoardUIController.eBoard.Friends).m_openLoginAtStart = true;

    [GameScene(DemoFriendsSceneName)]
    public static void BuildDemoFriends(Scene scene) => Build(new DemoLeaderboardSource(), LeaderBoardUIController.eBoard.Friends);

    [GameScene(DailyRoadSceneName)]
    public static void BuildDailyRoad(Scene scene) => Build(null, LeaderBoardUIController.eBoard.DailyRoad);

    [GameScene(DemoDailyRoadSceneName)]
    public static void BuildDemoDailyRoad(Scene scene) => Build(new DemoLeaderboardSource(), LeaderBoardUIController.eBoard.DailyRoad);

    public static LeaderboardShowcaseProcessor Build(ILeaderboardSource? source, LeaderBoardUIController.eBoard tab)
    {
        var layer = UILayers.UI;
        UIShowcaseScene.BuildStage(layer);
        var processorGo = new GameObject(UIUtility.ProcessorObjectName);
        processorGo.SetActive(false);
        var processor = processorGo.AddComponent<LeaderboardShowcaseProcessor>();
        processor.m_startTab = tab;
        var screen = LeaderboardScreen.Build(layer);
        screen.m_source = source;
        // The demo board pages by ten, so its paging shows without scrolling through fifty.
        if (source is DemoLeaderboardSource) screen.m_pageSize = 10;
        processor.m_screen = screen;
        processor.m_loginDialog = LeaderboardLoginDialog.Build(layer);
        processorGo.SetActive(true);
        return processor;
    }
}
