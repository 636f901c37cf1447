using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Ads;
using Tarmac.Game.Core;
using Tarmac.Game.Ride;
using Tarmac.Game.UI;

namespace Tarmac.Game.Content.UI;

/// <summary>
/// Builds the local advert service's cards in the 960 x 640 layout, in front of every screen and
/// alert: the house interstitials (riding tips and store items, in turn) and the rewarded card.
/// </summary>
public static class AdvertCards
{
    public const string CardName = "AdvertCard";
    public const string CloseButtonName = "AdvertClose";

    /// <summary>
    /// The card is drawn between the UI camera's near plane (0.3) and the alerts' captions (2), so
    /// its layers are tenths apart; the object itself sits at the camera's depth.
    /// </summary>
    public const float CardZ = 0f;

    public static readonly Vector3 CloseButtonPlace = new(0f, -160f, 1f);

    private static readonly Color HintColor = new(0.7f, 0.72f, 0.9f, 1f);
    public static readonly Vector2 CloseButtonSize = new(170f, 54f);

    private static readonly (string Headline, string Body, Powerup Icon)[] s_houseCards =
    [
        ("RIDING TIP", "Shave past traffic without touching it:\nevery near miss pays bonus score.", Powerup.NearMiss),
        ("IN THE STORE", "COIN MAGNET\nPulls in every coin within reach.\nUpgrade it in the power-up store.", Powerup.CoinMagnet),
        ("RIDING TIP", "Save your nitro for the open road:\nthe patrol car cannot keep up.", Powerup.Nitro),
        ("IN THE STORE", "ARMOUR\nA shield that rides through the traffic.\nFind it in the power-up store.", Powerup.Armour),
    ];

    /// <summary>House interstitial number <paramref name="index"/> (they come round in turn).</summary>
    public static AdvertCard Interstitial(int index, float closeAfterSeconds)
    {
        var (headline, body, icon) = s_houseCards[(int)((uint)index % (uint)s_houseCards.Length)];
        return Build(eAdvertCardKind.Interstitial, UIPalette.Neon, (card, t, skin) =>
        {
            card.m_closeAfterSeconds = closeAfterSeconds;
            UIFactory.Label(t, "AdvertHeadline", headline, UIFactory.TitleSize, new Vector3(0f, 150f, 1.2f), color: UIPalette.Gold, bold: true);
            var picture = UIFactory.Image(t, "AdvertPicture", skin.Powerup(icon), 120f, 120f, new Vector3(0f, 55f, 1.2f));
            var glow = UIFactory.Image(t, "AdvertGlow", skin.Burst(), 220f, 220f, new Vector3(0f, 55f, 1.4f));
            var spin = glow.GameObject.AddComponent<AnimateUIItem>();
            spin.m_animateSpeed = 40f;
            spin.m_animateInZAxis = true;
            UIFactory.Label(t, "AdvertBody", body, UIFactory.TextSize, new Vector3(0f, -55f, 1.2f));
            return "CLOSE";
        }, "Enter or Esc to close");
    }

    /// <summary>The rewarded card: <paramref name="seconds"/> of countdown, a filling bar and a coin riding it.</summary>
    public static AdvertCard RewardedVideo(float seconds) =>
        Build(eAdvertCardKind.RewardedVideo, UIPalette.Gold, (card, t, skin) =>
        {
            card.m_videoSeconds = seconds;
            UIFactory.Label(t, "AdvertHeadline", "WATCH TO EARN", UIFactory.TitleSize, new Vector3(0f, 150f, 1.2f), color: UIPalette.Gold, bold: true);
            card.m_statusLabel = UIFactory.Label(t, "AdvertStatus", "Your reward comes at the end", UIFactory.TextSize, new Vector3(0f, 100f, 1.2f));
            card.m_countdownLabel = UIFactory.Label(t, "AdvertCountdown", "5", 11f, new Vector3(0f, 25f, 1.2f), color: UIPalette.Neon, bold: true);
            const float barWidth = 440f;
            UIFactory.Image(t, "AdvertTrack", skin.Track(barWidth, 22f), barWidth, 22f, new Vector3(-barWidth / 2f, -65f, 1.4f), new Vector2(0f, 0.5f));
            var fill = UIFactory.Image(t, "AdvertFill", skin.Fill(barWidth, 22f), barWidth, 22f, new Vector3(-barWidth / 2f, -65f, 1.3f), new Vector2(0f, 0.5f));
            fill.Transform.LocalScale = new Vector3(0f, 1f, 1f);
            card.m_progressFill = fill.Transform;
            var coin = UIFactory.Image(t, "AdvertRunner", skin.Coin(), 44f, 44f, new Vector3(-barWidth / 2f, -65f, 1.1f));
            var spin = coin.GameObject.AddComponent<AnimateUIItem>();
            // It rolls along the bar as it goes (a flip about y would turn it edge-on half the time).
            spin.m_animateSpeed = -240f;
            spin.m_animateInZAxis = true;
            card.m_runner = coin.Transform;
            card.m_runnerFrom = new Vector3(-barWidth / 2f, -65f, 1.1f);
            card.m_runnerTo = new Vector3(barWidth / 2f, -65f, 1.1f);
            return "SKIP";
        }, "Esc to skip, Enter to collect");

    private static AdvertCard Build(eAdvertCardKind kind, Color neon, Func<AdvertCard, Transform, UISkin, string> content, string hint)
    {
        var skin = UISkin.SharedInstance();
        var layer = UILayers.UI;
        var camera = UIUtility.Get2dCamera();
        var root = new GameObject(CardName) { Layer = layer };
        root.SetActive(false);
        root.Transform.Position = new Vector3(0f, 0f, CardZ);
        var card = root.AddComponent<AdvertCard>();
        card.m_kind = kind;
        card.m_closeButtonSize = CloseButtonSize;
        var t = root.Transform;
        UIFactory.Image(t, "AdvertBackdrop", UISkin.MaterialOf(Texture2D.Solid(new Color32(5, 3, 16, 235))), UIUtility.LayoutWidth, UIUtility.LayoutHeight, new Vector3(0f, 0f, 1.9f));
        UIFactory.Panel(t, "AdvertPanel", neon, 640f, 440f, new Vector3(0f, 0f, 1.7f));
        UIFactory.Label(t, "AdvertTag", "AD", UIFactory.TextSize, new Vector3(-290f, 190f, 1.2f), TextAnchor.MiddleLeft, HintColor, bold: true);
        var closeText = content(card, t, skin);
        card.m_closeButton = UIFactory.LabeledButton<AdvertCloseButton>(t, CloseButtonName, closeText,
            kind == eAdvertCardKind.Interstitial ? UIButtonStyle.Quiet : UIButtonStyle.Cool, CloseButtonSize.X, CloseButtonSize.Y, CloseButtonPlace,
            b => b.m_textOffsetFromCenter = new Vector3(0f, CloseButtonSize.Y * 0.04f, -0.3f));
        UIFactory.Label(card.m_closeButton.Transform, "AdvertHint", hint, 2.2f, new Vector3(0f, -45f, 0f), color: HintColor);
        card.m_closeButton.GameObject.SetActive(kind == eAdvertCardKind.RewardedVideo);
        // A scene without a touch dispatcher (a bare showcase) still lets the card be clicked.
        if (GameObject.FindObjectOfType<TouchInputManager>() is null)
        {
            var touches = UIFactory.Group(t, "AdvertTouches", Vector3.Zero).AddComponent<TouchInputManager>();
            touches.mainCamera = camera;
            touches.layersAllowedToTouch = 1 << layer;
        }
        root.SetActive(true);
        return card;
    }
}
