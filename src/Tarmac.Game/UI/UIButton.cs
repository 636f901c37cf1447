using Tarmac.Engine;
using Tarmac.Game.Ride;

namespace Tarmac.Game.UI;

/// <summary>
/// A flat quad that reacts to the touch dispatcher: grey while a finger rests on it, pressed when
/// the finger is lifted over it, let go when the finger slides off. A press goes to the screen
/// processor's <c>actionForButton</c> with the button's screen and its own object.
/// </summary>
public class UIButton : UITouchableElement
{
    public static readonly Color HighlightGrey = new(0.5f, 0.5f, 0.5f, 1f);

    public UIController? m_parentUIController;
    [NotCopied] public IUICentralisedProcessor? m_centralisedProcessor;
    public Color[] m_normalStateColor = UIUtility.Four(Color.White);
    public Color[] m_highlightedStateColor = UIUtility.Four(HighlightGrey);
    [NotCopied] public Mesh? m_buttonMeshRef;
    [NotCopied] public MeshRenderer? m_buttonMeshRenderer;

    [NotCopied] private TouchDetectionHandler? _touchHandler;
    [NotCopied] private bool _ownsMaterial;
    private bool _highlighted;

    public IUICentralisedProcessor? centralisedProcessor => m_centralisedProcessor;

    public MeshRenderer? buttonMeshRenderer => m_buttonMeshRenderer;

    /// <summary>True while a finger rests on the button.</summary>
    public bool IsHighlighted => _highlighted;

    protected override void Awake()
    {
        var filter = GetComponent<MeshFilter>();
        if (filter?.Mesh is { } shared)
        {
            m_buttonMeshRef = UIUtility.CopyMesh(shared);
            filter.Mesh = m_buttonMeshRef;
        }
        m_buttonMeshRenderer = GetComponent<MeshRenderer>();
        m_centralisedProcessor = UIUtility.FindProcessor();
        onNormalState();
    }

    protected override void OnEnable()
    {
        _touchHandler ??= onTouchDetection;
        TouchInputManager.OnTouchDetection += _touchHandler;
    }

    protected override void OnDisable()
    {
        if (_touchHandler is not null) TouchInputManager.OnTouchDetection -= _touchHandler;
        // A screen that goes away under a finger must not come back grey.
        if (_highlighted) onNormalState();
    }

    public virtual void onTouchDetection(GameObject? touchedObject, TouchPrint[] touches)
    {
        if (touchedObject != GameObject || touches.Length == 0) return;
        var touch = touches[0];
        RouteTouch(touch);
    }

    public override void onNormalState()
    {
        _highlighted = false;
        UIUtility.SetVertexColors(m_buttonMeshRef, m_normalStateColor);
    }

    public override void onHighlightedState(TouchPrint touch)
    {
        // A resting finger reports every frame; repainting the same colours would re-upload the quad for nothing.
        if (_highlighted) return;
        _highlighted = true;
        UIUtility.SetVertexColors(m_buttonMeshRef, m_highlightedStateColor);
    }

    public override void onPressed(TouchPrint touch)
    {
        onNormalState();
        UIUtility.PlayButtonSound();
        LiveProcessor(ref m_centralisedProcessor)?.actionForButton(m_parentUIController, GameObject);
    }

    /// <summary>The button's own material, copied on first use so a colour change shows on this button only.</summary>
    protected Material? OwnMaterial()
    {
        var renderer = m_buttonMeshRenderer;
        if (renderer is null || renderer.Material is null) return null;
        if (!_ownsMaterial)
        {
            renderer.Material = renderer.Material.Clone();
            _ownsMaterial = true;
        }
        return renderer.Material;
    }
}
