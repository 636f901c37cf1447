/*
 * Turns touches on its own object into presses reported to the screen's processor, and keeps two
 * independent looks. Highlighting repaints the vertex colours of a private mesh copy, while
 * selection swaps between two private material copies. Awake prepares the copies and the label,
 * and the touch subscription lasts only while the tab is enabled. A press itself leaves
 * m_isSelected alone; SetSelected has to be called to change it.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Ride;

namespace Tarmac.Game.UI;

/// <summary>
/// A tab: a labelled button with a selected and an unselected look. Pressing it reports to the
/// processor like any button; which tab is selected is the screen's decision (<see cref="SetSelected"/>).
/// </summary>
public class UITabButton : UITouchableElement
{
    public UIController? m_parentUIController;
    public Material? m_selectedStateMaterial;
    public Material? m_unSelectedStateMaterial;
    public string? m_fontToUse;
    public Color m_fontColor = Color.White;
    public Vector3 m_textOffsetFromCenter;
    public string m_labelText = "uilabeledbutton";
    public float m_defaultLabelsCharacterSize = 4f;
    public UILabel? m_labelRef;
    [NotCopied] public IUICentralisedProcessor? m_centralisedProcessor;
    public Color[] m_normalStateColor = UIUtility.Four(Color.White);
    public Color[] m_highlightedStateColor = UIUtility.Four(UIButton.HighlightGrey);
    [NotCopied] public Mesh? m_buttonMeshRef;
    [NotCopied] public MeshRenderer? m_buttonMeshRenderer;
    public bool m_isSelected = true;

    [NotCopied] private TouchDetectionHandler? _touchHandler;
    [NotCopied] private Material? _selectedCopy;
    [NotCopied] private Material? _unselectedCopy;
    private bool _highlighted;

    public UILabel? labelRef => m_labelRef;

    public IUICentralisedProcessor? centralisedProcessor => m_centralisedProcessor;

    public MeshRenderer? buttonMeshRenderer => m_buttonMeshRenderer;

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
        // Each tab dims its own looks; the two materials are shared by every tab of a screen.
        _selectedCopy = m_selectedStateMaterial?.Clone();
        _unselectedCopy = m_unSelectedStateMaterial?.Clone();
        onNormalState();
        // Needs m_buttonMeshRenderer, set above, because the label is placed from the renderer's
        // bounds.
        initLabel();
        // Forced because the argument is the field itself: without force the call would return
        // early and the renderer would keep the material it came with.
        SetSelected(m_isSelected, force: true);
    }

    protected override void OnEnable()
    {
        // The delegate is made once and reused, so enabling the tab again creates no new one.
        _touchHandler ??= onTouchDetection;
        TouchInputManager.OnTouchDetection += _touchHandler;
    }

    protected override void OnDisable()
    {
        if (_touchHandler is not null) TouchInputManager.OnTouchDetection -= _touchHandler;
        // A disabled tab no longer hears the release or cancel that would end its highlight, so
        // the normal look is put back here.
        if (_highlighted) onNormalState();
    }

    public virtual void onTouchDetection(GameObject? touchedObject, TouchPrint[] touches)
    {
        // The event reaches every subscribed tab, so each one drops touches that landed on another
        // object. Only the first touch of the array is used.
        if (touchedObject != GameObject || touches.Length == 0) return;
        var touch = touches[0];
        Debug.Log("Input: touch " + touch.phase);
        RouteTouch(touch);
    }

    public override void onNormalState()
    {
        _highlighted = false;
        UIUtility.SetVertexColors(m_buttonMeshRef, m_normalStateColor);
    }

    public override void onHighlightedState(TouchPrint touch)
    {
        // Every phase other than Ended and Canceled leads here, so a held finger can call this
        // repeatedly; the flag keeps the mesh from being repainted each time.
        if (_highlighted) return;
        _highlighted = true;
        UIUtility.SetVertexColors(m_buttonMeshRef, m_highlightedStateColor);
    }

    /// <summary>Puts on the selected or unselected look; without <paramref name="force"/> only when the state changes.</summary>
    public virtual void SetSelected(bool selected, bool force)
    {
        if (!force && selected == m_isSelected) return;
        m_isSelected = selected;
        // When the chosen state has no material the renderer keeps its present one, although
        // m_isSelected has already changed.
        var material = selected ? _selectedCopy : _unselectedCopy;
        if (m_buttonMeshRenderer is not null && material is not null) m_buttonMeshRenderer.Material = material;
    }

    public override void onPressed(TouchPrint touch)
    {
        // A release is routed here and not to onNormalState, so the highlight must be cleared
        // first.
        onNormalState();
        UIUtility.PlayButtonSound();
        // A destroyed processor is cleared from the field and not looked up again; the press then
        // only restores the look and plays the sound.
        LiveProcessor(ref m_centralisedProcessor)?.actionForButton(m_parentUIController, GameObject);
    }

    public virtual void setText(string? text)
    {
        if (text is null) return;
        m_labelText = text;
        m_labelRef?.setText(text);
    }

    public void ChangeFontColor(Color color)
    {
        m_fontColor = color;
        m_labelRef?.setFontColor(color);
    }

    public void ChangeButtonState(bool enabled)
    {
        ChangeFontColor(enabled ? Color.White : UILabeledButton.DisabledFontColor);
        var tint = enabled ? Color.White : UILabeledButton.DisabledButtonColor;
        // Both copies are tinted, so a later SetSelected keeps the disabled or enabled look.
        if (_selectedCopy is not null) _selectedCopy.Color = tint;
        if (_unselectedCopy is not null) _unselectedCopy.Color = tint;
    }

    public void initLabel()
    {
        // A living label is kept, so calling this again adds no second child.
        if (m_labelRef is not null && m_labelRef.IsAlive) return;
        var go = new GameObject("Label") { Layer = GameObject.Layer };
        go.Transform.SetParent(Transform, worldPositionStays: false);
        m_labelRef = go.AddComponent<UILabel>();
        m_labelRef.setFont(m_fontToUse);
        m_labelRef.setFontColor(m_fontColor);
        m_labelRef.setCharacterSize(m_defaultLabelsCharacterSize);
        m_labelRef.setText(m_labelText);
        setPositionOfLabel(m_textOffsetFromCenter);
    }

    public void setPositionOfLabel(Vector3 offset)
    {
        if (m_labelRef is null) return;
        // The mesh need not be centred on the tab's position: with bounds centred 100 to the
        // right, an offset of (0, 5, 0) puts the label at (100, 5, 0).
        var centre = m_buttonMeshRenderer is null ? Vector3.Zero : UIUtility.RendererBounds(m_buttonMeshRenderer).Center - Transform.Position;
        m_labelRef.Transform.LocalPosition = centre + offset;
    }
}
