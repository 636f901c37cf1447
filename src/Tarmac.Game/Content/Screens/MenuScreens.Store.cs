/*
 * Builds the store: a landing screen with three category buttons, a video button and a home
 * button, plus the bike garage, the rider garage and the power-up list behind them. BuildStore
 * drives the work. It makes the store first, because each sub-screen is handed it as the screen to
 * pop back to, and then keeps the sub-screens in the store's fields for navigation. Both garages
 * come from one generic builder and share one set of models. Screen creates each of these screens
 * inactive, so their fields are filled in before they are shown.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Content.UI;
using Tarmac.Game.Core;
using Tarmac.Game.Screens;
using Tarmac.Game.UI;

namespace Tarmac.Game.Content.Screens;

public static partial class MenuScreens
{
    /// <summary>
    /// Pitch of the power-up rows. The plate inside a row is 8 shorter, 92, which leaves a gap of 8
    /// between neighbours.
    /// </summary>
    public const float PowerupRowHeight = 100f;

    /// <summary>
    /// Attach copies both garages from the returned store to the processor, so they must be in the
    /// store's fields before this returns.
    /// </summary>
    private static StoreUIController BuildStore(Transform parent, int layer)
    {
        var skin = UISkin.SharedInstance();
        var store = Screen<StoreUIController>(parent, StoreScreenName, layer, "STORE");
        var t = store.Transform;
        store.m_currentCoinsCountLabelRef = CoinCounterLabel(t, "CoinCounter", new Vector3(375f, 280f, Z));
        UIFactory.Panel(t, "Panel", UIPalette.Lime, 860f, 340f, new Vector3(0f, 20f, Z + 4f));
        (string Name, string Caption, Powerup Icon)[] items =
        [
            (ButtonsDB.cStore_BikesBtn, "BIKES", Powerup.Nitro),
            (ButtonsDB.cStore_CostumesBtn, "RIDERS", Powerup.Armour),
            (ButtonsDB.cStore_PowerupsBtn, "POWER-UPS", Powerup.CoinMagnet),
        ];
        // The order of this list is the focus order: the three categories from left to right, then
        // the video button, then home. Focus starts on index 0, BIKES.
        var buttons = new List<UIButton>();
        for (var i = 0; i < items.Length; i++)
        {
            // Three columns centred on zero: i = 0, 1, 2 gives -270, 0, 270. Buttons 230 wide
            // leave 40 between them; a fourth item would land at 540, outside the 860-wide panel,
            // unless start and step change too.
            var x = -270f + i * 270f;
            UIFactory.Image(t, items[i].Name + "Icon", skin.Powerup(items[i].Icon), 110f, 110f, new Vector3(x, 95f, Z));
            buttons.Add(Button(t, items[i].Name, items[i].Caption, UIButtonStyle.Buy, 230f, 76f, new Vector3(x, -20f, Z)));
        }
        var video = Button(t, ButtonsDB.cStore_WatchVideoBtn, StoreUIController.VideoButtonText, UIButtonStyle.Ride, 300f, 80f, new Vector3(0f, -205f, Z));
        video.m_defaultLabelsCharacterSize = UIFactory.TextSize;
        store.m_watchBtnGO = video.GameObject;
        buttons.Add(video);
        store.m_leftBottomButtonRef = Button(t, ButtonsDB.cGeneral_HomeBtn, "home", UIButtonStyle.Quiet, 160f, 56f, new Vector3(-370f, -260f, Z));
        buttons.Add(store.m_leftBottomButtonRef);
        Focus(store, buttons);

        // The group hangs from the store's parent and not from the store, so a sub-screen can be
        // active while the store's own object is not.
        var subs = UIFactory.Group(parent, "StoreSubScreens", Vector3.Zero);
        store.m_subUIControllers = subs;
        // One instance serves both garages, so they work from the same models.
        var models = new GarageModels();
        // The callback receives the base type and casts it back to the type argument given here.
        // The two must match, or the cast throws while the menu is being built.
        store.m_bikeStoreController = BuildGarage<BikeUIController>(subs.Transform, BikesScreenName, "BIKES", layer, g => ((BikeUIController)g).m_models = models, store);
        store.m_costumesStoreController = BuildGarage<CostumeUIController>(subs.Transform, CostumesScreenName, "RIDERS", layer, g => ((CostumeUIController)g).m_models = models, store);
        store.m_powerupStoreController = BuildPowerupStore(subs.Transform, layer, store);
        // Over every sub-screen, where the store's own counter stands.
        store.m_currentSubUICoinsCountLabelRef = CoinCounterLabel(subs.Transform, "SubCoinCounter", new Vector3(375f, 280f, Z));
        // The label's parent is the group that CoinCounterLabel made, so switching this object
        // takes the plate and the coin picture along with the number.
        store.m_subUICoinsCounterGO = store.m_currentSubUICoinsCountLabelRef.Transform.Parent!.GameObject;
        return store;
    }

    /// <summary>
    /// T decides which garage comes out. What differs between the two is handled by type checks
    /// below (the model's height, the video button) and by the configure callback (the models).
    /// </summary>
    private static AccessoryUIController BuildGarage<T>(Transform parent, string name, string header, int layer, Action<AccessoryUIController> configure, UIController store)
        where T : AccessoryUIController, new()
    {
        var skin = UISkin.SharedInstance();
        var garage = Screen<T>(parent, name, layer, header);
        garage.m_popToController = store;
        garage.m_accessoryRenderedLayer = GameLayers.StoreItems;
        // The rider stands taller than the bike alone: the costume model sits a little lower to stay framed.
        garage.m_clonePosition = garage is CostumeUIController ? ModelPosition - new Vector3(0f, 0.3f, 0f) : ModelPosition;
        garage.m_rotationVector = new Vector3(0f, 1f, 0f);
        garage.m_rotationSpeed = 24f;
                // Runs while the garage is still inactive, so the models are in place before it is
                // first shown.
                configure(garage);
        var t = garage.Transform;
        // A pedestal plate under the turning model, drawn by the screens' camera behind it.
        UIFactory.Panel(t, "Stage", UIPalette.Neon, 600f, 330f, new Vector3(0f, 40f, Z + 6f));
        var light = new GameObject("GarageLight") { Layer = layer };
        light.Transform.SetParent(t, worldPositionStays: false);
        light.Transform.Rotation = Mathf.Euler(35f, -40f, 0f);
        light.AddComponent<Light>().Intensity = 1.1f;

        garage.m_itemNameLabelRef = UIFactory.Label(t, "ItemName", string.Empty, UIFactory.TitleSize, new Vector3(0f, -150f, Z - 1f), color: UIPalette.Gold, bold: true);
        var spinner = UIFactory.Image(t, "LoadingSpinner", skin.Burst(), 120f, 120f, new Vector3(0f, 40f, Z));
        var spin = spinner.GameObject.AddComponent<AnimateUIItem>();
        spin.m_animateSpeed = 240f;
        spin.m_animateInZAxis = true;
        // Stays hidden until it is switched on through m_activitySpinnerGO; it shares the centre
        // of the stage, (0, 40), with the plate.
        spinner.GameObject.SetActive(false);
        garage.m_activitySpinnerGO = spinner.GameObject;
        garage.m_prevButtonRef = Button(t, ButtonsDB.cAccessoryStore_PrevBtn, "<", UIButtonStyle.Cool, 80f, 80f, new Vector3(-360f, 40f, Z));
        garage.m_nextButtonRef = Button(t, ButtonsDB.cAccessoryStore_NextBtn, ">", UIButtonStyle.Cool, 80f, 80f, new Vector3(360f, 40f, Z));
        // The price is shifted 20 left of the centre and the coin 22 right, so they stand side by
        // side. The coin's depth of -1.5 puts it just in front of the text at -1.
        garage.m_buyButtonRef = UIFactory.LabeledButton<UILabelledButtonWithContrainedOverlay>(t, ButtonsDB.cAccessoryStore_BuyBtn, "0", UIButtonStyle.Buy, 240f, 68f, new Vector3(0f, -225f, Z), b =>
        {
            b.m_textOffsetFromCenter = new Vector3(-20f, 2f, -1f);
            b.m_overlayMesh = skin.Quad(32f, 32f);
            b.m_overlaysMat = skin.Coin();
            b.m_overlayOffsetFromCenter = new Vector3(22f, 2f, -1.5f);
        });
        // Focus order follows the screen from left to right: previous, buy, the video button if
        // there is one, next. That is why next is added last.
        var buttons = new List<UIButton> { garage.m_prevButtonRef, garage.m_buyButtonRef };
        if (garage is BikeUIController bikes)
        {
            bikes.m_watchVideoButtonRef = Button(t, ButtonsDB.cStore_WatchVideoBtn, AccessoryUIController.WATCH_VIDEO_TEXT, UIButtonStyle.Ride, 220f, 60f, new Vector3(260f, -225f, Z));
            buttons.Add(bikes.m_watchVideoButtonRef);
        }
        buttons.Add(garage.m_nextButtonRef);
        // Index 1 is the buy button in both garages, because the optional video button is inserted
        // after it.
        Focus(garage, buttons, defaultFocus: 1);
        return garage;
    }

    /// <summary>
    /// Borrows the objectives' scroll window and swaps in its own rows, so a change to
    /// ObjectivesListBuilder.List also reaches this screen.
    /// </summary>
    private static PowerupUIController BuildPowerupStore(Transform parent, int layer, UIController store)
    {
        var screen = Screen<PowerupUIController>(parent, PowerupsScreenName, layer, "POWER-UPS");
        screen.m_popToController = store;
        const float width = 760f;
        const float height = 470f;
        // The objectives' list window, with power-up rows in it.
        var list = ObjectivesListBuilder.List(screen.Transform, "PowerupList", new Vector3(-width / 2f, 225f, Z), width, height);
        // List has set the window up for objective rows 78 high. Template, pitch and first offset
        // are replaced together; keeping one of the old values would make the rows overlap or
        // drift apart.
        list.m_subviewGO = PowerupRow(width - 16f, PowerupRowHeight - 8f);
        list.m_subViewHeight = PowerupRowHeight;
        // Centre of the first row, measured from the window's top-left corner: (380, -54). A plate
        // 92 high centred there starts 8 below the window's top edge.
        list.m_initialOffset = new Vector2(width / 2f, -PowerupRowHeight / 2f - 4f);
        screen.m_PowerupScrollView = list;
        screen.m_keyFocus = screen.GameObject.AddComponent<UIKeyFocus>();
        // Matches the 170 x 56 of the buy button in PowerupRow; change both together so that the
        // focus fits the button.
        screen.m_keyFocus.m_buttonSize = new Vector2(170f, 56f);
        UIFactory.Label(screen.Transform, "Hint", "wheel or drag to scroll  -  click a price to buy", 2.1f, new Vector3(0f, -268f, Z), color: new Color(1f, 1f, 1f, 0.6f));
        return screen;
    }

    /// <summary>
    /// Builds the template row. Positions are measured from the row's centre, so left and right
    /// edges are at minus and plus half the width.
    /// </summary>
    private static GameObject PowerupRow(float width, float height)
    {
        var skin = UISkin.SharedInstance();
        // Two materials serve all the level lights, so a light changes state by swapping its
        // material. Recolouring one of them would change every light that uses it.
        var active = UISkin.MaterialOf(Texture2D.Solid(new Color32(124, 255, 79, 255)));
        var inactive = UISkin.MaterialOf(Texture2D.Solid(new Color32(58, 63, 107, 255)));
        return Templates.Build(() =>
        {
            var root = new GameObject("PowerupRow") { Layer = UILayers.Subview };
            var row = root.AddComponent<SubviewPowerupScrollview>();
            UIFactory.Panel(root.Transform, "RowPlate", UIPalette.NeonPink, width, height, new Vector3(0f, 0f, 2f));
            // Left margin for the texts: for a width of 744 it is -372 + 20 = -352.
            var left = -width / 2f + 20f;
            row.m_titleLabelRef = UIFactory.Label(root.Transform, "Title", "title", 2.9f, new Vector3(left, 22f, 0f), TextAnchor.MiddleLeft, UIPalette.Gold, bold: true);
            row.m_descriptionLabelRef = UIFactory.Label(root.Transform, "Description", string.Empty, 2.1f, new Vector3(left, 0f, 0f), TextAnchor.MiddleLeft);
            var levels = UIFactory.Group(root.Transform, "Levels", new Vector3(left + 230f, 22f, 0f));
            // One light for each level a power-up can reach, so raising the maximum lengthens the
            // strip: lights are 30 wide at steps of 36, starting 230 right of the texts.
            var renderers = new MeshRenderer[ControlSystemConstants.cMaxPowerupLevel];
            for (var i = 0; i < renderers.Length; i++)
            {
                var light = UIFactory.Group(levels.Transform, "Level" + i, new Vector3(i * 36f, 0f, 0f));
                light.AddComponent<MeshFilter>().Mesh = skin.Quad(30f, 12f);
                renderers[i] = light.AddComponent<MeshRenderer>();
                renderers[i].Material = inactive;
            }
            row.m_levelIndicatorparentGO = levels;
            row.m_levelIndicatorRendererList = renderers;
            row.m_activeLevelMat = active;
            row.m_inactiveLevelMat = inactive;
            var count = UIFactory.Group(root.Transform, "Count", new Vector3(left, -26f, 0f));
            row.m_availableItemLabelRef = UIFactory.Label(count.Transform, "CountLabel", string.Empty, 2.3f, Vector3.Zero, TextAnchor.MiddleLeft, UIPalette.Neon, bold: true);
            row.m_availableItemCountDescriptorGO = count;
            row.m_sponsorGO = UIFactory.Group(root.Transform, "Sponsor", Vector3.Zero);
            // Centred 100 in from the right edge; at 170 wide it ends 15 short of the plate's
            // edge.
            row.m_buyPowerupBtnRef = UIFactory.LabeledButton<StoreBuyButton>(root.Transform, "BuyPowerup", "0", UIButtonStyle.Buy, 170f, 56f, new Vector3(width / 2f - 100f, 0f, -1f), b =>
            {
                b.m_textOffsetFromCenter = new Vector3(-20f, 2f, -1f);
                b.m_overlayMesh = skin.Quad(28f, 28f);
                b.m_overlaysMat = skin.Coin();
                b.m_overlayOffsetFromCenter = new Vector3(22f, 2f, -1.5f);
            });
            return root;
        });
    }
}
