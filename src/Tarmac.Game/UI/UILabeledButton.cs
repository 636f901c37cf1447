using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.UI;

/// <summary>A button with a text label on it, made as a child "Label" when the button is created.</summary>
public class UILabeledButton : UIButton
{
    public static readonly Color DisabledFontColor = new(0.5f, 0.5f, 0.5f, 0.3f);
    public static readonly Color DisabledButtonColor = new(0.1f, 0.1f, 0.1f, 0.3f);

    public string? m_fontToUse;
    public Color m_fontColor = Color.White;
    public Vector3 m_textOffsetFromCenter;
    public string m_labelText = "uilabeledbutton";
    public float m_defaultLabelsCharacterSize = 4f;
    public UILabel? m_labelRef;
    [NotCopied] public TextMesh? m_labelRenderer;
    [NotCopied] public MeshRenderer? m_meshRenderer;

    public UILabel? labelRef => m_labelRef;

    protected override void Awake()
    {
        base.Awake();
        initLabel();
    }

    protected override void Start()
    {
        base.Start();
        m_meshRenderer = m_buttonMeshRenderer;
        m_labelRenderer = m_labelRef?.textMesh;
    }

    public virtual void initLabel()
    {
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

    /// <summary>Puts the label at <paramref name="offset"/> from the button's visual centre.</summary>
    public void setPositionOfLabel(Vector3 offset)
    {
        if (m_labelRef is null) return;
        m_labelRef.Transform.LocalPosition = VisualCentreOffset() + offset;
    }

    /// <summary>Where the drawn quad's centre lies relative to the button's position.</summary>
    protected Vector3 VisualCentreOffset() =>
        m_buttonMeshRenderer is null ? Vector3.Zero : UIUtility.RendererBounds(m_buttonMeshRenderer).Center - Transform.Position;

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

    /// <summary>Shows the button as usable or not: a disabled one is a faint near-black with faint grey text.</summary>
    public void ChangeButtonState(bool enabled, bool changeFontColor)
    {
        if (changeFontColor) ChangeFontColor(enabled ? Color.White : DisabledFontColor);
        var material = OwnMaterial();
        if (material is not null) material.Color = enabled ? Color.White : DisabledButtonColor;
    }

    public void SetRendererEnabled(bool visible)
    {
        if (m_meshRenderer is not null) m_meshRenderer.Enabled = visible;
        else if (m_buttonMeshRenderer is not null) m_buttonMeshRenderer.Enabled = visible;
        m_labelRef?.setVisiblity(visible);
    }
}
