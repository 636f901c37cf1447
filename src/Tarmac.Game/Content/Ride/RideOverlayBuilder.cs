/*
 * Builds the ride's HUD in code as one object tree and wires it to a RideOverlay, which receives
 * the texts, buttons and crash panel as fields. Build creates the root and its camera first, then
 * the read-outs, item buttons and crash panel through the Panel, Label and ItemButton helpers.
 * Positions are in layout units with the origin at the centre, x from -480 to 480 and y from -320
 * to 320. Depth decides what covers what: panels sit at z 30 or 40 and texts at 0, nearer the
 * camera at -100.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Ride;

namespace Tarmac.Game.Content.Ride;

/// <summary>The stand-in HUD's look: an orthographic camera over the 960 × 640 layout, the four read-outs, a banner and the crash panel.</summary>
public static class RideOverlayBuilder
{
    public sealed record Parts(RideOverlay Overlay, Camera UiCamera);

    /// <summary>
    /// Each call makes a new, separate HUD. The layer must be from 0 to 31, since the camera's mask
    /// is made by shifting a 32-bit number: layer 8 gives 256, while 32 would wrap round to layer
    /// 0.
    /// </summary>
    public static Parts Build(int uiLayer)
    {
        var root = new GameObject("UICentralisedProcessor") { Layer = uiLayer };
        var cameraObject = ContentObjects.Child(root, "OrthoCamera", new Vector3(0f, 0f, -100f));
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        // Half the height of the view, so it is 640 units tall, and the aspect of 1.5 makes it 960
        // wide. Changing either shifts the edges that the positions below are measured against.
        camera.OrthographicSize = 320f;
        camera.Aspect = 1.5f;
        camera.Depth = 1f;
        // Clears depth but not colour, so the ride already drawn by a camera of lower depth stays
        // visible behind the HUD and cannot hide it.
        camera.ClearFlags = CameraClearFlags.Depth;
        camera.CullingMask = 1 << uiLayer;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 1000f;

        // Attached before its fields are filled, so the overlay cannot count on them at the moment
        // it is added.
        var overlay = root.AddComponent<RideOverlay>();
        // Centred at 292 and 56 tall, it spans 264 to 320 and so meets the top edge of the view.
        Panel(root, "TopBar", new Vector3(0f, 292f, 30f), new Vector2(960f, 56f), new Color(0.05f, 0.07f, 0.12f, 0.55f));
        Label(root, "ScoreCaption", "SCORE", new Vector3(-455f, 312f, 0f), 1.6f, TextAnchor.UpperLeft, Color.FromHex("#9FB3C8"));
        overlay.m_scoreText = Label(root, "Score", "0", new Vector3(-455f, 293f, 0f), 3.2f, TextAnchor.UpperLeft, Color.White);
        Label(root, "CoinsCaption", "COINS", new Vector3(-230f, 312f, 0f), 1.6f, TextAnchor.UpperLeft, Color.FromHex("#9FB3C8"));
        overlay.m_coinsText = Label(root, "Coins", "0", new Vector3(-230f, 293f, 0f), 3.2f, TextAnchor.UpperLeft, Color.FromHex("#FFD54F"));
        // The right-hand read-outs are anchored at their right edge, so a growing number spreads
        // towards the middle and not off the screen.
        Label(root, "DistanceCaption", "METRES", new Vector3(230f, 312f, 0f), 1.6f, TextAnchor.UpperRight, Color.FromHex("#9FB3C8"));
        overlay.m_distanceText = Label(root, "Distance", "0", new Vector3(230f, 293f, 0f), 3.2f, TextAnchor.UpperRight, Color.White);
        Label(root, "SpeedCaption", "KM/H", new Vector3(455f, 312f, 0f), 1.6f, TextAnchor.UpperRight, Color.FromHex("#9FB3C8"));
        overlay.m_speedText = Label(root, "Speed", "0", new Vector3(455f, 293f, 0f), 3.2f, TextAnchor.UpperRight, Color.FromHex("#80DEEA"));
        // Starts empty, so nothing shows until a text is set; the notice below does the same.
        overlay.m_bannerText = Label(root, "Banner", "", new Vector3(0f, 170f, 0f), 6f, TextAnchor.MiddleCenter, Color.FromHex("#FFEB3B"));

        overlay.m_noticeText = Label(root, "Notice", "", new Vector3(0f, -285f, 0f), 1.6f, TextAnchor.MiddleCenter, Color.FromHex("#FFAB91"));
        (overlay.m_HeadStartBtnRef, overlay.m_headStartCount) = ItemButton(root, "HeadStart", "HEAD START", new Vector3(405f, -60f, 30f), Color.FromHex("#F57C00"));
        (overlay.m_ArmourBtnRef, overlay.m_armourCount) = ItemButton(root, "Armour", "ARMOUR", new Vector3(405f, -150f, 30f), Color.FromHex("#34406E"));
        (overlay.m_SonicBtnRef, overlay.m_sonicCount) = ItemButton(root, "Sonic", "SONIC", new Vector3(405f, -240f, 30f), Color.FromHex("#0E8F8A"));

        // Everything about the crash hangs under this one object, so switching it on or off takes
        // the shade, texts and button along. Build itself leaves it active.
        var crash = ContentObjects.Child(root, "CrashPanel");
        Panel(crash, "Shade", new Vector3(0f, 0f, 40f), new Vector2(520f, 220f), new Color(0.04f, 0.05f, 0.1f, 0.72f));
        Label(crash, "Busted", "BUSTED", new Vector3(0f, 60f, 0f), 7f, TextAnchor.MiddleCenter, Color.FromHex("#FF5252"));
        // Nearer than the shade at 40 and behind its label at 0; at equal depths they could fight
        // over which is in front.
        var button = Panel(crash, "RestartButton", new Vector3(0f, -45f, 30f), new Vector2(300f, 70f), Color.FromHex("#2E7D32"));
        var buttonCollider = button.AddComponent<BoxCollider>();
        // The same width and height as the visible quad, so the touch area matches what is seen;
        // resize both together.
        buttonCollider.Size = new Vector3(300f, 70f, 2f);
        Label(crash, "RestartLabel", "RIDE AGAIN", new Vector3(0f, -45f, 0f), 3.6f, TextAnchor.MiddleCenter, Color.White);
        Label(crash, "Hint", "tap the button, or press space", new Vector3(0f, -98f, 0f), 1.6f, TextAnchor.MiddleCenter, Color.FromHex("#B0BEC5"));
        overlay.m_crashPanel = crash;
        overlay.m_restartButton = button;
        return new Parts(overlay, camera);
    }

    // A touchable panel with its caption and the count of items owned; the labels ride on the button so it hides as one.
    private static (GameObject Button, TextMesh Count) ItemButton(GameObject parent, string name, string caption, Vector3 position, Color color)
    {
        // The alpha is replaced whatever colour is passed in, which also makes Panel choose a
        // transparent material.
        var button = Panel(parent, name, position, new Vector2(130f, 76f), color with { A = 0.8f });
        var collider = button.AddComponent<BoxCollider>();
        collider.Size = new Vector3(130f, 76f, 2f);
        // Positions here are relative to the button: -30 cancels its own 30 and brings the text to
        // depth 0, in front of the panel.
        Label(button, name + "Caption", caption, new Vector3(0f, 16f, -30f), 1.5f, TextAnchor.MiddleCenter, Color.White);
        var count = Label(button, name + "Count", "0", new Vector3(0f, -12f, -30f), 3f, TextAnchor.MiddleCenter, Color.FromHex("#FFD54F"));
        return (button, count);
    }

    private static GameObject Panel(GameObject parent, string name, Vector3 position, Vector2 size, Color color)
    {
        // A new material per panel, so recolouring one leaves the others alone. Unlit keeps the
        // scene's lights from tinting it, and blending is asked for only when alpha is below 1.
        var go = ContentObjects.Visual(parent, name, Shapes.Quad(size.X, size.Y), new Material(color) { Name = name, Unlit = true, Transparent = color.A < 1f }, position);
        return go;
    }

    private static TextMesh Label(GameObject parent, string name, string text, Vector3 position, float size, TextAnchor anchor, Color color)
    {
        var go = ContentObjects.Child(parent, name, position);
        var mesh = go.AddComponent<TextMesh>();
        mesh.Text = text;
        mesh.CharacterSize = size;
        mesh.Anchor = anchor;
        mesh.Color = color;
        mesh.FontName = "DejaVuSans-Bold";
        mesh.Shadow = true;
        // Two units right and two down, to keep light text readable over a bright scene.
        mesh.ShadowOffset = new Vector2(2f, -2f);
        return mesh;
    }
}
