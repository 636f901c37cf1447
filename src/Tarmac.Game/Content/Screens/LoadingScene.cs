/*
 * Builds the loading screen under an inactive root and wakes it last, so that SceneLoader first
 * runs with its bar and caption already assigned. The stage comes first, then the panel, heading,
 * track, fill and caption as children of that root. Only the fill's Transform and the caption are
 * handed to the loader; the rest is scenery.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Content.UI;
using Tarmac.Game.Screens;
using Tarmac.Game.UI;

namespace Tarmac.Game.Content.Screens;

/// <summary>Builds "LoadingScene": the night city, a tip, and the bar that fills as the next scene gets ready.</summary>
public static class LoadingScene
{
    public const string Name = SceneNames.Loading;
    public const string BarName = "LoadingBarFill";
    public const float BarWidth = 560f;
    public const float BarHeight = 22f;

    [GameScene(Name)]
    public static void Build(Scene scene)
    {
        Time.TimeScale = 1f;
        var layer = UILayers.UI;
        var skin = UISkin.SharedInstance();
        UIShowcaseScene.BuildStage(layer);

        var root = new GameObject("LoadingScreen") { Layer = layer };
        root.SetActive(false);
        var loader = root.AddComponent<SceneLoader>();
        var t = root.Transform;
        UIFactory.Panel(t, "Panel", UIPalette.Neon, 700f, 260f, new Vector3(0f, -150f, 20f));
        UIFactory.Label(t, "Heading", "LOADING", UIFactory.TitleSize, new Vector3(0f, -60f, 18f), color: UIPalette.Gold, bold: true);
        // Left end of the fill, at x = -280. The 0.5-high, zero-wide pivot keeps that end fixed
        // when the fill is scaled. The track starts 4 units further left and is 8 wider, leaving
        // an even rim.
        var left = new Vector3(-BarWidth / 2f, -115f, 18f);
        UIFactory.Image(t, "LoadingBarTrack", skin.Track(BarWidth + 8f, BarHeight + 8f), BarWidth + 8f, BarHeight + 8f, left + new Vector3(-4f, 0f, 0.5f), new Vector2(0f, 0.5f));
        loader.m_LoadingBar = UIFactory.Image(t, BarName, skin.Fill(BarWidth, BarHeight), BarWidth, BarHeight, left, new Vector2(0f, 0.5f)).Transform;
        loader.m_LoadingText = UIFactory.Label(t, "LoadingCaption", "", 3.2f, new Vector3(0f, -195f, 18f));
        root.SetActive(true);
    }
}
