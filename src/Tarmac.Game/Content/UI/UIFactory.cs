using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.UI;

namespace Tarmac.Game.Content.UI;

/// <summary>
/// Builds widget objects for screens made in code. Each widget is made inactive, given its
/// components and settings, then switched on, so its creation hook sees the settings as a
/// designer's scene would have given them.
/// </summary>
public static class UIFactory
{
    /// <summary>Character size of body text: about 18 layout pixels a line.</summary>
    public const float TextSize = 2.8f;
    public const float ButtonTextSize = 3.4f;
    public const float TitleSize = 5f;

    /// <summary>The bold face of the game's font, for button captions and titles.</summary>
    public const string BoldFont = "DejaVuSans-Bold";

    /// <summary>A picture: a quad with a material, and a <see cref="UIImageView"/> that keeps them.</summary>
    public static UIImageView Image(Transform parent, string name, Material material, float width, float height, Vector3 localPosition, Vector2? pivot = null)
    {
        UIImageView? view = null;
        UIUtility.CreateChild(parent, name, go =>
        {
            go.Transform.LocalPosition = localPosition;
            view = go.AddComponent<UIImageView>();
            view.m_useMesh = UISkin.SharedInstance().Quad(width, height, pivot ?? new Vector2(0.5f, 0.5f));
            view.m_materialUsed = material;
        });
        return view!;
    }

    /// <summary>A panel with a neon edge, of any size, from the one shared panel tile.</summary>
    public static UIImageView Panel(Transform parent, string name, Color neon, float width, float height, Vector3 localPosition)
    {
        var skin = UISkin.SharedInstance();
        UIImageView? view = null;
        UIUtility.CreateChild(parent, name, go =>
        {
            go.Transform.LocalPosition = localPosition;
            view = go.AddComponent<UIImageView>();
            view.m_useMesh = skin.PanelMesh(width, height);
            view.m_materialUsed = skin.Panel(neon);
        });
        return view!;
    }

    /// <summary>A touchable quad carrying the button component <typeparamref name="T"/>; <paramref name="configure"/> sets it up before it wakes.</summary>
    public static T Button<T>(Transform parent, string name, Material material, float width, float height, Vector3 localPosition, Action<T>? configure = null, Vector2? pivot = null)
        where T : Behaviour, new()
    {
        T? button = null;
        UIUtility.CreateChild(parent, name, go =>
        {
            go.Transform.LocalPosition = localPosition;
            var quadPivot = pivot ?? new Vector2(0.5f, 0.5f);
            go.AddComponent<MeshFilter>().Mesh = UISkin.SharedInstance().Quad(width, height, quadPivot);
            go.AddComponent<MeshRenderer>().Material = material;
            var box = go.AddComponent<BoxCollider>();
            box.Size = new Vector3(width, height, 1f);
            box.Center = new Vector3((0.5f - quadPivot.X) * width, (0.5f - quadPivot.Y) * height, 0f);
            button = go.AddComponent<T>();
            // A designer sets each button's screen; here it is the screen the button is built under.
            var screen = parent.GameObject.GetComponentInParent<UIController>();
            if (button is UIButton b) b.m_parentUIController = screen;
            else if (button is UITabButton tab) tab.m_parentUIController = screen;
            configure?.Invoke(button);
        });
        return button!;
    }

    /// <summary>A labelled button in one of the game's styles.</summary>
    public static T LabeledButton<T>(Transform parent, string name, string text, UIButtonStyle style, float width, float height, Vector3 localPosition, Action<T>? configure = null)
        where T : UILabeledButton, new() =>
        Button<T>(parent, name, UISkin.SharedInstance().Button(width, height, style), width, height, localPosition, b =>
        {
            b.m_labelText = text;
            b.m_fontToUse = BoldFont;
            b.m_defaultLabelsCharacterSize = ButtonTextSize;
            // The quad's visual centre sits a little above its middle: the drop shadow takes the bottom.
            b.m_textOffsetFromCenter = new Vector3(0f, height * 0.04f, -1f);
            configure?.Invoke(b);
        });

    public static UILabel Label(Transform parent, string name, string text, float size, Vector3 localPosition, TextAnchor anchor = TextAnchor.MiddleCenter, Color? color = null, bool bold = false)
    {
        UILabel? label = null;
        UIUtility.CreateChild(parent, name, go =>
        {
            go.Transform.LocalPosition = localPosition;
            label = go.AddComponent<UILabel>();
            label.m_text = text;
            label.m_setFromEditor = true;
            label.m_characterSize = size;
            label.m_anchorPoint = anchor;
            label.m_textAlignement = anchor switch
            {
                TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => TextAlignment.Left,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => TextAlignment.Right,
                _ => TextAlignment.Center,
            };
            label.m_fontColor = color ?? Color.White;
            if (bold) label.m_fontToBeUsed = BoldFont;
        });
        return label!;
    }

    /// <summary>
    /// A scroll view whose window's top-left corner is at <paramref name="topLeft"/>,
    /// <paramref name="width"/> x <paramref name="height"/>, over a dark backdrop that takes the
    /// drags ("<paramref name="name"/>Background"); its rows are copies of <paramref name="rowTemplate"/>,
    /// <paramref name="rowHeight"/> apart, and a replaced row slides at <paramref name="replaceSpeed"/> units a second.
    /// </summary>
    public static UIVerticalScrollView List(Transform parent, string name, Vector3 topLeft, float width, float height, float rowHeight, GameObject rowTemplate, float replaceSpeed)
    {
        var listGo = Group(parent, name, Vector3.Zero);
        listGo.SetActive(false);
        var background = Button<UIImageView>(listGo.Transform, name + "Background", UISkin.MaterialOf(Texture2D.Solid(new Color32(10, 6, 30, 160))), width, height, topLeft, v => v.m_propertiesAreSet = true, new Vector2(0f, 1f));
        var list = listGo.AddComponent<UIVerticalScrollView>();
        list.m_BackgroundGO = background.GameObject;
        list.m_contentsLayer = 1 << UILayers.Subview;
        list.m_initialOffset = new Vector2(width / 2f, -rowHeight / 2f - 4f);
        list.m_subViewHeight = rowHeight;
        list.m_inertiaDuration = 3f;
        list.m_scrollDampValue = 1f;
        list.m_scrollViewWidth = width + 20f;
        list.m_replaceAnimSpeed = replaceSpeed;
        list.m_subviewGO = rowTemplate;
        listGo.SetActive(true);
        return list;
    }

    /// <summary>An empty object under <paramref name="parent"/>, to group widgets.</summary>
    public static GameObject Group(Transform parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name) { Layer = parent.GameObject.Layer };
        go.Transform.SetParent(parent, worldPositionStays: false);
        go.Transform.LocalPosition = localPosition;
        return go;
    }
}
