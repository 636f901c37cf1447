using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Content.UI;
using Tarmac.Game.Ads;
using Tarmac.Game.Core;
using Tarmac.Game.Online;
using Tarmac.Game.Screens;
using Tarmac.Game.UI;

namespace Tarmac.Game.Content.Screens;

/// <summary>
/// Builds the game's first scene: the launch services, the one-time quality defaults and two
/// pictures painted in code, the title card in front of a card on how to ride. Each is a
/// touchable full-screen quad so a tap or click on it skips it.
/// </summary>
public static class SplashScene
{
    public const string Name = SceneNames.Splash;
    public const string TitleCardName = "SplashTitle";
    public const string RideCardName = "SplashHowToRide";

    [GameScene(Name)]
    public static void Build(Scene scene)
    {
        Time.TimeScale = 1f;
        var layer = UILayers.UI;
        UIShowcaseScene.BuildStage(layer);
        // The long-lived services in their start-up order: the advert manager and the social
        // interface, then the application manager; the adverts are ready by the time home asks.
        AdvertManager.Instance();
        FacebookInterface.SharedInstance();
        new GameObject("Initialiser").AddComponent<Initialiser>();
        new GameObject("Qualitysettings").AddComponent<Qualitysettings>();

        var root = new GameObject("Splash") { Layer = layer };
        root.SetActive(false);
        var splash = root.AddComponent<Splash>();
        // Stacked front to back: hiding the title reveals the card behind it.
        splash.m_splashScreens = [TitleCard(root.Transform, 20f), RideCard(root.Transform, 40f)];
        root.SetActive(true);
    }

    private static GameObject TitleCard(Transform parent, float z)
    {
        var skin = UISkin.SharedInstance();
        var card = UIFactory.Button<UIImageView>(parent, TitleCardName, skin.Background(), 960f, 640f, new Vector3(0f, 0f, z), v => v.m_propertiesAreSet = true);
        var t = card.Transform;
        UIFactory.Image(t, "Burst", skin.Burst(), 620f, 620f, new Vector3(0f, 60f, -1f));
        UIFactory.Label(t, "Title", "TARMAC", 26f, new Vector3(0f, 70f, -3f), color: UIPalette.Gold, bold: true);
        UIFactory.Label(t, "Tagline", "ONE ROAD. NO END. NO BRAKES.", 4f, new Vector3(0f, -40f, -3f), color: UIPalette.Neon, bold: true);
        UIFactory.Label(t, "Skip", "click, tap or press Enter to skip", UIFactory.TextSize, new Vector3(0f, -285f, -3f), color: new Color(1f, 1f, 1f, 0.7f));
        return card.GameObject;
    }

    private static GameObject RideCard(Transform parent, float z)
    {
        var skin = UISkin.SharedInstance();
        var card = UIFactory.Button<UIImageView>(parent, RideCardName, UISkin.MaterialOf(Texture2D.Solid(new Color32(11, 7, 24, 255))), 960f, 640f, new Vector3(0f, 0f, z), v => v.m_propertiesAreSet = true);
        var t = card.Transform;
        UIFactory.Panel(t, "Panel", UIPalette.NeonPink, 760f, 440f, new Vector3(0f, 10f, -1f));
        UIFactory.Label(t, "Heading", "HOW TO RIDE", UIFactory.TitleSize * 1.6f, new Vector3(0f, 170f, -3f), color: UIPalette.Gold, bold: true);
        UIFactory.Label(t, "Steer", "Hold left or right to change lane", 4f, new Vector3(0f, 95f, -3f), bold: true);
        UIFactory.Label(t, "Keys", "arrow keys or A / D  -  the mouse  -  a gamepad's stick", UIFactory.TextSize, new Vector3(0f, 55f, -3f), color: UIPalette.Neon);
        UIFactory.Label(t, "Dodge", "Dodge the traffic, outrun the police,\nkeep clear of the helicopter's bombs.", 3.4f, new Vector3(0f, -15f, -3f));
        Powerup[] shown = [Powerup.CoinMagnet, Powerup.Armour, Powerup.Nitro, Powerup.SonicPulse, Powerup.Headstart];
        for (var i = 0; i < shown.Length; i++)
            UIFactory.Image(t, "Badge" + shown[i], skin.Powerup(shown[i]), 64f, 64f, new Vector3(-160f + i * 80f, -110f, -3f));
        UIFactory.Label(t, "Collect", "Grab coins and power-ups on the way.", 3f, new Vector3(0f, -170f, -3f), color: UIPalette.Lime);
        return card.GameObject;
    }
}
