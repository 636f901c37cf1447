using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Core;

namespace Tarmac.Game.UI;

/// <summary>
/// The layout of every screen, read once from the text resource "UI Design" and kept for the whole
/// run, plus the look shared by all labels (the text shadow). Screens ask it to place their
/// widgets by the scene object names of the screen and of each widget.
/// </summary>
/// <remarks>
/// The file gives each widget "xpos" and "ypos" in layout pixels from the top-left corner of the
/// 960 x 640 layout (y downwards) and "zpos" as a depth in front of the UI camera. Widgets the
/// file does not name keep the position they were built with.
/// </remarks>
public class UIDesign : Behaviour
{
    public const string ObjectName = "UIDesign";
    public const string ResourceFileName = "UI Design.txt";

    public Vector2 m_ShadowOffset = new(1f, -1f);
    public Color m_ShadowColor = Color.Black;
    [NotCopied] public PropertyDictionary? m_uiDesignDict;

    private readonly Dictionary<string, Dictionary<string, Vector3>?> _screens = new(StringComparer.Ordinal);
    private readonly List<UIElement> _elementBuffer = new();

    /// <summary>The instance of the running game, once made.</summary>
    public static UIDesign? s_globalRef => EngineContext.Current.Shared.Peek<UIDesign>();

    /// <summary>The parsed layout file, read on first use.</summary>
    public PropertyDictionary uiDesignDict
    {
        get
        {
            if (m_uiDesignDict is null) readConfigFromDisk();
            return m_uiDesignDict!;
        }
    }

    /// <summary>The component on "UIDesign", made with its object when the game has none yet.</summary>
    public static UIDesign SharedInstance() => EngineContext.Current.Shared.Get(() =>
        GameObject.Find(ObjectName)?.GetComponent<UIDesign>() ?? new GameObject(ObjectName).AddComponent<UIDesign>());

    protected override void Awake()
    {
        EngineContext.Current.Shared.Set(this);
        DontDestroyOnLoad(GameObject);
        // Keeping the display awake is a phone's concern; the desktop host has nothing to switch.
    }

    public void readConfigFromDisk()
    {
        _screens.Clear();
        m_uiDesignDict = UIDesignFile.Read(ResourceFileName);
    }

    /// <summary>The layout entry of one screen, or null when the file does not name it.</summary>
    public PropertyDictionary? getUIDesignFor(string screenName) => UIDesignFile.ScreenEntry(uiDesignDict, screenName);

    /// <summary>Places each element that the screen's layout entry names; the others keep their positions.</summary>
    public void setUIElementsProperties(string screenName, IReadOnlyList<UIElement> elements, Camera? camera)
    {
        var layout = ScreenLayout(screenName);
        if (layout is null) return;
        foreach (var element in elements)
        {
            if (!layout.TryGetValue(element.GameObject.Name, out var entry)) continue;
            element.Transform.Position = LayoutToWorld(entry.X, entry.Y, entry.Z, camera);
        }
    }

    /// <summary>Places the active elements under <paramref name="root"/> by the layout entry named after it.</summary>
    public static void PlaceElementsUnder(GameObject root, Camera? camera)
    {
        var design = SharedInstance();
        design._elementBuffer.Clear();
        root.GetComponentsInChildren(design._elementBuffer);
        if (design._elementBuffer.Count > 0) design.setUIElementsProperties(root.Name, design._elementBuffer, camera);
        design._elementBuffer.Clear();
    }

    /// <summary>
    /// From layout pixels (top-left origin, y down) to UI space (centre origin, y up); the depth is
    /// <paramref name="zpos"/> in front of the camera.
    /// </summary>
    public static Vector3 LayoutToWorld(float xpos, float ypos, float zpos, Camera? camera)
    {
        var x = xpos - UIUtility.LayoutWidth / 2f;
        var y = UIUtility.LayoutHeight - (ypos + UIUtility.LayoutHeight / 2f);
        var z = camera is null ? zpos : (camera.Transform.Position + camera.Transform.Forward * zpos).Z;
        return new Vector3(x, y, z);
    }

    private Dictionary<string, Vector3>? ScreenLayout(string screenName)
    {
        if (_screens.TryGetValue(screenName, out var known)) return known;
        var made = UIDesignFile.Positions(getUIDesignFor(screenName));
        _screens[screenName] = made;
        return made;
    }
}
