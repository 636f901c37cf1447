using Tarmac.Engine;
using Tarmac.Game.Content;
using Tarmac.Game.Content.Screens;
using Tarmac.Game.Screens;
using Tarmac.Game.UI;

namespace Tarmac.Game.Tests.Screens;

/// <summary>The one-time choices of a launch: the bar's steps, the quality presets, the sensitivity, the rate request, the screen the menu opens on.</summary>
public class LaunchSettingsTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.04f, 0f)]
    [InlineData(0.05f, 0f)] // halves go to the even neighbour
    [InlineData(0.25f, 0.2f)]
    [InlineData(0.35f, 0.4f)]
    [InlineData(0.9f, 0.9f)]
    [InlineData(1f, 1f)]
    public void The_loading_bar_moves_in_tenths(float progress, float bar) => Assert.Equal(bar, SceneLoader.BarScale(progress), 5);

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.25f, 0)]
    [InlineData(0.26f, 1)]
    [InlineData(0.5f, 1)]
    [InlineData(0.75f, 2)]
    [InlineData(1f, 3)]
    [InlineData(1.5f, 1)] // above the slider's end: the level is left where it was
    public void The_quality_slider_picks_a_preset_and_marks_it_the_players(float slider, int level)
    {
        using var host = new HeadlessHost();
        QualitySettings.SetQualityLevel(1);
        Qualitysettings.SetQualtiySettings(slider);
        Assert.Equal(level, QualitySettings.GetQualityLevel());
        Assert.Equal(1, PlayerPrefs.GetInt(Qualitysettings.kQualityByUser));
    }

    [Theory]
    // absent sensitivity, quality never chosen: the middle sensitivity, the host's preset recorded
    [InlineData(null, 0, null, 0.5f, 2, 0.75f)]
    // both chosen earlier: kept, and the chosen quality applied
    [InlineData(0.8f, 1, 0.3f, 0.8f, 1, 0.3f)]
    [InlineData(0.1f, 1, 1f, 0.1f, 3, 1f)]
    public void A_launch_sets_only_what_is_missing(float? sensitivity, int byUser, float? quality, float sensitivityAfter, int levelAfter, float qualityAfter)
    {
        using var host = new HeadlessHost();
        GameScenes.RegisterAll();
        if (sensitivity is { } s) PlayerPrefs.SetFloat(Qualitysettings.kSensitivity, s);
        if (quality is { } q) PlayerPrefs.SetFloat(Qualitysettings.kQuality, q);
        PlayerPrefs.SetInt(Qualitysettings.kQualityByUser, byUser);
        QualitySettings.SetQualityLevel(2);
        host.LoadScene(SplashScene.Name);
        host.RunFrames(1);
        Assert.Equal(sensitivityAfter, PlayerPrefs.GetFloat(Qualitysettings.kSensitivity), 5);
        Assert.Equal(levelAfter, QualitySettings.GetQualityLevel());
        Assert.Equal(qualityAfter, PlayerPrefs.GetFloat(Qualitysettings.kQuality), 5);
    }

    [Theory]
    [InlineData(4, 0, false)]
    [InlineData(5, 0, true)]
    [InlineData(5, 1, false)]
    [InlineData(6, 0, false)]
    public void The_rate_request_comes_on_the_fifth_launch_and_only_once(int launches, int rated, bool asked)
    {
        using var host = new HeadlessHost();
        GameScenes.RegisterAll();
        PlayerPrefs.SetInt(Splash.kLaunchCount, launches);
        PlayerPrefs.SetInt(HomeScreenUIController.kRated, rated);
        // Home twice in one launch: back from a ride the request is not made again.
        for (var visit = 0; visit < 2; visit++)
        {
            host.LoadScene(MenuScene.Name);
            host.RunFrames(2);
        }
        Assert.Equal(asked ? 1 : 0, host.Log.Lines.Count(l => l.Message.Contains("rate request", StringComparison.Ordinal)));
        Assert.Equal(asked || rated == 1 ? 1 : 0, PlayerPrefs.GetInt(HomeScreenUIController.kRated));
    }

    [Theory]
    [InlineData(new string[0], "Home", "")]
    [InlineData(new[] { UICentralisedProcessor.kGotoMenu }, "Menu", "")]
    [InlineData(new[] { UICentralisedProcessor.kGotoLeaderBoard }, "Leaderboard", "")]
    // The first in the order menu, store, leaderboard, settings wins; only its key is cleared.
    [InlineData(new[] { UICentralisedProcessor.kGotoStore, UICentralisedProcessor.kGotoSettings }, "Store", "Settings")]
    [InlineData(new[] { UICentralisedProcessor.kGotoSettings, UICentralisedProcessor.kGotoMenu }, "Menu", "Settings")]
    public void The_menu_scene_opens_the_screen_the_ride_asked_for(string[] requests, string first, string next)
    {
        using var host = new HeadlessHost();
        GameScenes.RegisterAll();
        foreach (var key in requests) PlayerPrefs.SetInt(key, 1);
        Assert.Equal(first, OpenMenuScene(host));
        Assert.Equal(requests.Length - 1 > 0 ? 1 : 0, new[] { UICentralisedProcessor.kGotoMenu, UICentralisedProcessor.kGotoStore, UICentralisedProcessor.kGotoLeaderBoard, UICentralisedProcessor.kGotoSettings }.Sum(key => PlayerPrefs.GetInt(key)));
        if (next.Length > 0) Assert.Equal(next, OpenMenuScene(host));
        Assert.Equal("Home", OpenMenuScene(host));
    }

    // Loads the menu scene with stand-ins for the screens other builders add, and says which screen is showing.
    private static string OpenMenuScene(HeadlessHost host)
    {
        var screens = new Dictionary<string, UIController>();
        SceneManager.Register("MenuWithStandIns", _ =>
        {
            var parts = MenuScene.BuildParts();
            screens["Home"] = parts.Home;
            screens["Menu"] = parts.Menu;
            parts.Processor.m_storeScreenUIController = screens["Store"] = StandIn(parts, "Store");
            parts.Processor.m_leaderboardScreenUIController = screens["Leaderboard"] = StandIn(parts, "Leaderboard");
            parts.Processor.m_settingsScreenUIController = screens["Settings"] = StandIn(parts, "Settings");
        });
        host.LoadScene("MenuWithStandIns");
        host.RunFrames(1);
        return string.Join("+", screens.Where(s => s.Value.GameObject.ActiveSelf).Select(s => s.Key));
    }

    private static UIController StandIn(MenuScene.Parts parts, string name)
    {
        var go = new GameObject(name + "Screen");
        go.Transform.SetParent(parts.Screens.Transform, worldPositionStays: false);
        go.SetActive(false);
        return go.AddComponent<UIController>();
    }
}
