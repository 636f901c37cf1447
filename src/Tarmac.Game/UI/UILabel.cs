using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.UI;

/// <summary>
/// A line (or lines) of text in UI space with a drop shadow: a text mesh on its own object and a
/// second one on the child "UILabelShadow", offset and tinted by <see cref="UIDesign"/>.
/// </summary>
public class UILabel : UIElement
{
    public const string ShadowObjectName = "UILabelShadow";

    public string? m_fontToBeUsed;
    public Color m_fontColor = Color.White;
    public TextAnchor m_anchorPoint = TextAnchor.MiddleCenter;
    public float m_characterSize = 1f;
    public string m_text = "Test";
    public bool m_setFromEditor;
    public bool m_needsTextShadow = true;
    public TextAlignment m_textAlignement = TextAlignment.Left;

    [NotCopied] private TextMesh? _textMesh;
    [NotCopied] private TextMesh? _shadowTextMesh;
    [NotCopied] private Transform? _shadowTransform;
    private bool _visible = true;

    public TextMesh? textMesh => _textMesh;

    public TextMesh? shadowTextMesh => _shadowTextMesh;

    /// <summary>Half the width of the drawn text, 0 before the label exists.</summary>
    public float RenderedHalfWidth => _textMesh is null ? 0f : _textMesh.Bounds.Extents.X;

    protected override void Awake() => initLabel();

    protected override void Start()
    {
        base.Start();
        if (_shadowTransform is not null) _shadowTransform.GameObject.Layer = GameObject.Layer;
        if (m_setFromEditor) setText(m_text);
    }

    /// <summary>Makes the two text meshes; runs once, when the label is created.</summary>
    public void initLabel()
    {
        if (_textMesh is not null) return;
        _textMesh = GetComponent<TextMesh>() ?? GameObject.AddComponent<TextMesh>();
        var existing = Transform.Find(ShadowObjectName);
        var shadowGo = existing?.GameObject;
        if (shadowGo is null)
        {
            shadowGo = new GameObject(ShadowObjectName) { Layer = GameObject.Layer };
            shadowGo.Transform.SetParent(Transform, worldPositionStays: false);
        }
        _shadowTransform = shadowGo.Transform;
        _shadowTextMesh = shadowGo.GetComponent<TextMesh>() ?? shadowGo.AddComponent<TextMesh>();
        var design = UIDesign.SharedInstance();
        _shadowTextMesh.Color = design.m_ShadowColor;
        // Behind the text: the UI camera looks along +z.
        _shadowTransform.LocalPosition = new Vector3(design.m_ShadowOffset.X, design.m_ShadowOffset.Y, 0.1f);
        _textMesh.Color = m_fontColor;
        ApplyLook();
    }

    /// <summary>Shows <paramref name="text"/>; none leaves the label as it was.</summary>
    public virtual void setText(string? text)
    {
        if (text is null) return;
        initLabel();
        m_text = text;
        _textMesh!.Text = text;
        _shadowTextMesh!.Text = m_needsTextShadow ? text : string.Empty;
        ApplyLook();
    }

    /// <summary>
    /// Shows a number as <c>string.Format("{0,width:format}")</c> would, without making a string: for
    /// read-outs that change many times a second. <see cref="m_text"/> keeps the last text set.
    /// </summary>
    public void setNumber(long value, string? format = null, int width = 0)
    {
        initLabel();
        _textMesh!.SetNumber(value, format, width);
        if (m_needsTextShadow) _shadowTextMesh!.SetNumber(value, format, width);
        else _shadowTextMesh!.Text = string.Empty;
    }

    /// <summary>What the label shows now, however it was set.</summary>
    public string shownText => _textMesh?.Text ?? string.Empty;

    private void ApplyLook()
    {
        if (_textMesh is null || _shadowTextMesh is null) return;
        foreach (var mesh in (ReadOnlySpan<TextMesh>)[_textMesh, _shadowTextMesh])
        {
            mesh.CharacterSize = m_characterSize;
            mesh.Anchor = m_anchorPoint;
            mesh.Alignment = m_textAlignement;
            if (m_fontToBeUsed is not null) mesh.FontName = m_fontToBeUsed;
            mesh.Enabled = _visible;
        }
    }

    public virtual void setTextAlignment(TextAlignment alignment)
    {
        m_textAlignement = alignment;
        ApplyLook();
    }

    public void setOffsetFromCenter(Vector3 offset) => Transform.LocalPosition = offset;

    public void setFont(string? font)
    {
        m_fontToBeUsed = font;
        ApplyLook();
    }

    public void setFontColor(Color color)
    {
        m_fontColor = color;
        if (_textMesh is not null) _textMesh.Color = color;
    }

    public void setShadowColor(Color color)
    {
        if (_shadowTextMesh is not null) _shadowTextMesh.Color = color;
    }

    public void setAnchorPoint(TextAnchor anchor)
    {
        m_anchorPoint = anchor;
        ApplyLook();
    }

    public void setCharacterSize(float size)
    {
        m_characterSize = size;
        ApplyLook();
    }

    public void setVisiblity(bool visible)
    {
        _visible = visible;
        if (_textMesh is not null) _textMesh.Enabled = visible;
        if (_shadowTextMesh is not null) _shadowTextMesh.Enabled = visible;
    }

    public bool isVisible() => _textMesh is not null && _textMesh.Enabled;
}
