/*
 * Builds the display shown during a ride: score, coins, pause and item buttons, countdown, banners
 * and the friend to beat. BuildHud lays out the widgets and stores each one in a field of
 * InGameUIController, which works them from then on. The helpers make the pieces that need several
 * objects or components, and return the one the controller must hold. Positions are in layout
 * units around the screen's centre, and a larger z lies further back, so plates have a higher z
 * than the text on them.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Content.UI;
using Tarmac.Game.Core;
using Tarmac.Game.Screens;
using Tarmac.Game.UI;

namespace Tarmac.Game.Content.Screens;

public static partial class RideScreens
{
    /// <summary>
    /// Character size of the HUD's read-outs: a line of about 38 layout pixels, whose capitals are
    /// still some 13 real pixels tall when a window 500 wide shrinks the layout to half.
    /// </summary>
    public const float HudReadoutSize = 6f;

    /// <summary>The top plates' height: in the corners only, so the overhead signs in the middle stay in view.</summary>
    public const float HudPlateHeight = 60f;

    /// <summary>
    /// The save-me and pause screens must be built first, since the display only stores references
    /// to them.
    /// </summary>
    private static InGameUIController BuildHud(int layer, SaveMeUIController saveMe, PauseUIController pause)
    {
        var skin = UISkin.SharedInstance();
        var hud = Screen<InGameUIController>(layer, "InGameUI", veil: false);
        hud.m_SaveMeController = saveMe;
        hud.m_pauseController = pause;
        var t = hud.Transform;
        // Centre line of the top plates: 320 - 30 - 6 = 284, so a plate 60 high spans 254 to 314.
        const float top = 320f - HudPlateHeight / 2f - 6f;
        const float z = ScreenDepth;

        // Score and level, top left.
        UIFactory.Image(t, "ScorePlate", Plate(), 370f, HudPlateHeight, new Vector3(-283f, top, z + 4f));
        // Anchored at its left, 8 inside the plate's edge at -468, so the number grows to the
        // right. The level is anchored at its right, 8 inside the other edge at -98, and grows
        // towards it.
        hud.m_ScoreLabelRef = UIFactory.Label(t, "Score", "000000000", HudReadoutSize, new Vector3(-460f, top + 1f, z), TextAnchor.MiddleLeft, UIPalette.White, bold: true);
        hud.m_LevelLabelRef = UIFactory.Label(t, "Level", string.Empty, 4.6f, new Vector3(-106f, top + 1f, z), TextAnchor.MiddleRight, UIPalette.Gold, bold: true);

        // The daily road's badge under the score, clear of the overhead signs in the middle and of the lanes below.
        const float badgeY = top - HudPlateHeight / 2f - 26f;
        // The group stands at zero so that its children use the same coordinates as the rest of
        // the display, while one switch hides them all. The plate is centred on 228 and reaches up
        // to 248, 6 below the score plate.
        var badge = UIFactory.Group(t, "DailyBadge", Vector3.Zero);
        UIFactory.Image(badge.Transform, "DailyPlate", Plate(), 250f, 40f, new Vector3(-343f, badgeY, z + 4f));
        hud.m_dailyLabelRef = UIFactory.Label(badge.Transform, "DailyLabel", "DAILY", 3.4f, new Vector3(-456f, badgeY + 1f, z), TextAnchor.MiddleLeft, UIPalette.Neon, bold: true);
        hud.m_dailyBadge = badge;
        badge.SetActive(false);

        // Coins and pause, top right.
        UIFactory.Image(t, "CoinsPlate", Plate(), 250f, HudPlateHeight, new Vector3(262f, top, z + 4f));
        UIFactory.Image(t, "CoinIcon", skin.Coin(), 42f, 42f, new Vector3(164f, top, z + 1f));
        // Anchored at its right, 7 inside the plate's edge at 387, so more digits extend to the
        // left, towards the coin picture.
        hud.m_CoinsLabelRef = UIFactory.Label(t, "Coins", "    0", HudReadoutSize, new Vector3(380f, top + 1f, z), TextAnchor.MiddleRight, UIPalette.Signals.Caution, bold: true);
        // Spans 404 to 468, which mirrors the score plate's outer edge at -468.
        hud.m_pauseButtonRef = UIFactory.LabeledButton<UILabeledButton>(t, ButtonsDB.cInGame_Pause, "II", UIButtonStyle.Quiet, 64f, HudPlateHeight, new Vector3(436f, top, z));

        // The one-time items down the right side, each with the key that fires it.
        (hud.m_HeadStartBtnRef, hud.m_itemKeyLabels[0]) = ItemButton(t, ButtonsDB.cInGame_HeadStart, Powerup.Headstart, "1", new Vector3(405f, -62f, z));
        (hud.m_ArmourBtnRef, hud.m_itemKeyLabels[1]) = ItemButton(t, ButtonsDB.cInGame_Armour, Powerup.Armour, "2", new Vector3(405f, -152f, z));
        (hud.m_SonicBtnRef, hud.m_itemKeyLabels[2]) = ItemButton(t, ButtonsDB.cInGame_Sonic, Powerup.SonicPulse, "3", new Vector3(405f, -242f, z));

        // Nearer than the other widgets, so the big digits are drawn in front of them.
        hud.m_countdown = UIFactory.Label(t, "Countdown", string.Empty, 18f, new Vector3(0f, 40f, z - 4f), color: UIPalette.Gold, bold: true);
        hud.m_countdown.GameObject.SetActive(false);
        // The two banners can show at the same time: this one reaches up to 186 and the
        // objective's starts at 188.
        hud.m_Notification = BuildNotification(t, new Vector3(0f, 150f, z - 2f));
        hud.m_ObjectiveNotification = BuildObjectiveBanner(t, new Vector3(0f, 215f, z - 2f));

        // The friend to beat slides in at the left.
        var friend = UIFactory.Group(t, "FriendBanner", new Vector3(-372f, 150f, z));
        UIFactory.Image(friend.Transform, "FriendPlate", Plate(), 200f, 64f, new Vector3(0f, 0f, 4f));
        UIFactory.Label(friend.Transform, "FriendCaption", "TO BEAT", 2.4f, new Vector3(-20f, 14f, 0f), color: UIPalette.Neon, bold: true);
        var subview = friend.AddComponent<SubviewFacebookUser>();
        subview.m_ScoreLabelRef = UIFactory.Label(friend.Transform, "FriendScore", "0", 3.2f, new Vector3(-20f, -12f, 0f), color: UIPalette.White, bold: true);
        // Hidden until there is a picture to show; the star is just the material it is created
        // with.
        subview.m_UserImageView = UIFactory.Image(friend.Transform, "FriendPicture", skin.Star(filled: true), 48f, 48f, new Vector3(70f, 0f, 1f));
        subview.m_UserImageView.GameObject.SetActive(false);
        // The controller moves this transform, and as plate, texts and picture are its children,
        // the banner slides as one piece.
        hud.m_FbFriendTransform = friend.Transform;
        hud.m_FbSubviewComponentRef = subview;

        // Reading the clips here makes their synthesis happen while the screen is built, not in
        // the middle of the countdown.
        hud.m_countdownClick = CountdownSound(hud.GameObject, "CountdownClick", RideScreenSounds.Shared.Click);
        hud.m_countdownGo = CountdownSound(hud.GameObject, "CountdownGo", RideScreenSounds.Shared.Go);
        return hud;
    }

    /// <summary>
    /// Dark backing for the read-outs. An alpha of 150 out of 255 is about 59 percent, so the road
    /// still shows through.
    /// </summary>
    private static Material Plate() => UISkin.MaterialOf(Texture2D.Solid(new Color32(8, 6, 24, 150)));

    /// <summary>
    /// Returns the key's label with the button, because the controller keeps both; the caller
    /// stores the label in m_itemKeyLabels, whose order must match the buttons: head start, armour,
    /// sonic.
    /// </summary>
    private static (UILabeledButton Button, UILabel Key) ItemButton(Transform parent, string name, Powerup powerup, string key, Vector3 at)
    {
        var skin = UISkin.SharedInstance();
        var button = UIFactory.LabeledButton<UILabeledButton>(parent, name, "0", UIButtonStyle.Cool, 124f, 80f, at, b =>
        {
            // The count goes to the right half and the icon to the left: the icon, 52 wide at -28,
            // ends at -2.
            b.m_textOffsetFromCenter = new Vector3(26f, 2f, -1f);
            b.m_defaultLabelsCharacterSize = 5.6f;
        });
        UIFactory.Image(button.Transform, "Icon", skin.Powerup(powerup), 52f, 52f, new Vector3(-28f, 2f, -1f));
        // Overhangs the button's top-left corner by 10 to the left and 6 upwards, and at alpha 230
        // it is nearly solid, so the key stays readable over the button.
        UIFactory.Image(button.Transform, "KeyPlate", UISkin.MaterialOf(Texture2D.Solid(new Color32(8, 6, 24, 230))), 32f, 32f, new Vector3(-56f, 30f, -1.5f));
        var caption = UIFactory.Label(button.Transform, "Key", key, 3.6f, new Vector3(-56f, 31f, -2f), color: UIPalette.Gold, bold: true);
        return (button, caption);
    }

    /// <summary>
    /// The banner object carries the graphics and the animation, while the Notification component
    /// goes on the parent. Showing or hiding the banner therefore leaves the component's own object
    /// alone.
    /// </summary>
    private static Notification BuildNotification(Transform parent, Vector3 at)
    {
        var skin = UISkin.SharedInstance();
        var banner = UIFactory.Group(parent, "NotificationBanner", at);
        var animation = banner.AddComponent<BannerAnimation>();
        animation.m_length = 1.4f;
        UIFactory.Image(banner.Transform, "NotificationPlate", Plate(), 420f, 72f, new Vector3(0f, 0f, 4f));
        var left = UIFactory.Image(banner.Transform, "NotificationIconLeft", skin.Powerup(Powerup.NearMiss), 54f, 54f, new Vector3(-175f, 0f, 1f));
        var right = UIFactory.Image(banner.Transform, "NotificationIconRight", skin.Powerup(Powerup.NearMiss), 54f, 54f, new Vector3(175f, 0f, 1f));
        // Each icon gets its own material, so changing its picture changes only the banner's.
        left.m_materialUsed = UISkin.MaterialOf(IconOf(Powerup.NearMiss)!);
        right.m_materialUsed = UISkin.MaterialOf(IconOf(Powerup.NearMiss)!);
        // Added to the display's own object, beside the controller; the banner is reached only
        // through the references set below.
        var notification = parent.GameObject.AddComponent<Notification>();
        notification.m_AnimNotification = animation;
        notification.m_NotifyText = UIFactory.Label(banner.Transform, "NotificationText", string.Empty, 6f, new Vector3(0f, 2f, 0f), color: UIPalette.Signals.Caution, bold: true);
        // The left and right icons are kept as a pair, so that both can be given the same picture.
        notification.m_NotifyImages = [left, right];
        notification.m_textColorNormal = UIPalette.Signals.Caution;
        notification.m_NearmsissTexture = IconOf(Powerup.NearMiss);
        // Crash, mystery, high score and level-up have no power-up of their own, so they borrow
        // general pictures from the skin: the lock, the burst and the star.
        notification.m_CrashedTexture = skin.Lock().Texture;
        notification.m_MegnetTexture = IconOf(Powerup.CoinMagnet);
        notification.m_MegCointTexture = IconOf(Powerup.MegaCoins);
        notification.m_MultiplierTexture = IconOf(Powerup.ScoreMultiplier);
        notification.m_MysteryTexture = skin.Burst().Texture;
        notification.m_NitroTexture = IconOf(Powerup.Nitro);
        notification.m_SonicTexture = IconOf(Powerup.SonicPulse);
        notification.m_ShieldTexture = IconOf(Powerup.Armour);
        notification.m_HighScoreTexture = skin.Star(filled: true).Texture;
        notification.m_LevelUpTexture = skin.Star(filled: true).Texture;
        return notification;
    }

    /// <summary>
    /// May return null when the material has no texture. The texture fields accept that, but the
    /// two banner icons above rely on the near-miss picture being there.
    /// </summary>
    private static Texture2D? IconOf(Powerup powerup) => UISkin.SharedInstance().Powerup(powerup).Texture;

    /// <summary>
    /// Same arrangement as BuildNotification: graphics and animation on the banner, the component
    /// on the parent.
    /// </summary>
    private static ObjectiveNotification BuildObjectiveBanner(Transform parent, Vector3 at)
    {
        var banner = UIFactory.Group(parent, "ObjectiveBanner", at);
        var animation = banner.AddComponent<BannerAnimation>();
        // The component and the animation must agree on the clip's name, so it is taken from the
        // component's constant.
        animation.m_clipName = ObjectiveNotification.ClipName;
        animation.m_length = 1.8f;
        UIFactory.Panel(banner.Transform, "ObjectivePlate", UIPalette.Neon, 460f, 54f, new Vector3(0f, 0f, 4f));
        var objective = parent.GameObject.AddComponent<ObjectiveNotification>();
        objective.m_Animation = animation;
        objective.m_objectiveText = UIFactory.Label(banner.Transform, "ObjectiveText", string.Empty, 4f, new Vector3(0f, 2f, 0f), color: UIPalette.White, bold: true);
        return objective;
    }

    /// <summary>
    /// Each sound gets its own child object and source, so the last tick is not cut off when the
    /// "GO" note starts.
    /// </summary>
    private static AudioSource CountdownSound(GameObject parent, string name, AudioClip clip)
    {
        var go = ContentObjects.Child(parent, name);
        var source = go.AddComponent<AudioSource>();
        // Keeps the source silent until the countdown asks for it; otherwise it would sound as
        // soon as the display becomes active.
        source.PlayOnAwake = false;
        source.Clip = clip;
        // The countdown plays over a stopped clock.
        source.IgnoreListenerPause = true;
        return source;
    }
}
