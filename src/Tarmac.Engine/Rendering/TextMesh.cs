using System.Numerics;

namespace Tarmac.Engine;

/// <summary>Which point of the text block sits at the object's position.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>How the lines of a block line up with each other.</summary>
public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>
/// Text drawn in the world or the UI, facing along its transform's +z like a quad. Sizes: a
/// line is <c>FontSize × CharacterSize / 10</c> world units high, with <see cref="FontSize"/> 0
/// meaning <see cref="DefaultFontSize"/>; in the UI camera one unit is one layout pixel, so a
/// label of character size 4 is 25.6 pixels high. Lines are split at '\n'.
/// </summary>
public sealed class TextMesh : Behaviour, IRegistered
{
    public const int DefaultFontSize = 64;

    private int _slot = -1;
    private string _text = string.Empty;
    private string? _fontName;
    private float _characterSize = 1f;
    private int _fontSize;
    private TextAnchor _anchor = TextAnchor.UpperLeft;
    private TextAlignment _alignment = TextAlignment.Left;
    private float _lineSpacing = 1f;

    [NotCopied] private TextLine[]? _lines;
    private int _lineCount;
    private float _blockWidth;
    private bool _layoutValid;
    private IFontMetrics? _layoutMetrics;

    int IRegistered.RegistrySlot { get => _slot; set => _slot = value; }

    // A number shown with SetNumber lives here as characters; the string is made only when
    // someone asks for Text, so a counter that changes every few frames allocates nothing.
    // Held inline (a value), so a copy of the object carries the digits along with it.
    [System.Runtime.CompilerServices.InlineArray(20)]
    private struct NumberDigits
    {
        private char _first;
    }

    private NumberDigits _number;
    private int _numberLength = -1;

    public string Text
    {
        get
        {
            if (_numberLength >= 0)
            {
                _text = new string(Chars);
                _numberLength = -1;
            }
            return _text;
        }
        set
        {
            if (_numberLength >= 0)
            {
                _numberLength = -1;
                _text = value ?? string.Empty;
                _layoutValid = false;
                return;
            }
            Change(ref _text, value ?? string.Empty);
        }
    }

    /// <summary>The characters drawn: <see cref="Text"/> without making a string of a number.</summary>
    public ReadOnlySpan<char> Chars => _numberLength >= 0 ? ((ReadOnlySpan<char>)_number)[.._numberLength] : _text.AsSpan();

    /// <summary>Shows <paramref name="value"/> in invariant digits, like <c>Text = value.ToString()</c> but without a new string.</summary>
    public void SetNumber(long value) => SetNumber(value, default, 0);

    /// <summary>
    /// Shows <paramref name="value"/> in <paramref name="format"/> (a .NET numeric format such as
    /// "000000000"), right-aligned in at least <paramref name="width"/> characters with spaces, as
    /// <c>string.Format("{0,width:format}")</c> would; no string is made.
    /// </summary>
    public void SetNumber(long value, ReadOnlySpan<char> format, int width)
    {
        Span<char> digits = stackalloc char[20];
        if (!value.TryFormat(digits, out var length, format, System.Globalization.CultureInfo.InvariantCulture))
            value.TryFormat(digits, out length, default, System.Globalization.CultureInfo.InvariantCulture);
        width = Math.Min(width, digits.Length);
        if (width > length)
        {
            digits[..length].CopyTo(digits[(width - length)..]);
            digits[..(width - length)].Fill(' ');
            length = width;
        }
        if (Chars.SequenceEqual(digits[..length])) return;
        digits[..length].CopyTo(_number);
        _numberLength = length;
        _layoutValid = false;
    }

    /// <summary>The font to draw with; null means the game's standard font.</summary>
    public string? FontName
    {
        get => _fontName;
        set
        {
            if (_fontName == value) return;
            _fontName = value;
            _layoutValid = false;
        }
    }

    public float CharacterSize
    {
        get => _characterSize;
        set => Change(ref _characterSize, value);
    }

    public int FontSize
    {
        get => _fontSize;
        set => Change(ref _fontSize, Math.Max(0, value));
    }

    public TextAnchor Anchor
    {
        get => _anchor;
        set => Change(ref _anchor, value);
    }

    public TextAlignment Alignment
    {
        get => _alignment;
        set => Change(ref _alignment, value);
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set => Change(ref _lineSpacing, value);
    }

    public Color Color { get; set; } = Color.White;

    /// <summary>Draws a copy behind the text, offset by <see cref="ShadowOffset"/> local units.</summary>
    public bool Shadow { get; set; }

    public Color ShadowColor { get; set; } = new(0f, 0f, 0f, 0.75f);

    public Vector2 ShadowOffset { get; set; } = new(1f, -1f);

    /// <summary>The font size the renderer rasterises at.</summary>
    public float EffectiveFontSize => _fontSize > 0 ? _fontSize : DefaultFontSize;

    /// <summary>World units per font pixel before the transform's scale.</summary>
    public float UnitsPerPixel => _characterSize * 0.1f;

    public float LineHeight => EffectiveFontSize * _lineSpacing * UnitsPerPixel;

    /// <summary>The text block in the object's local space (z = 0).</summary>
    public Bounds LocalBounds
    {
        get
        {
            EnsureLayout();
            var height = _lineCount * LineHeight;
            var (left, top) = BlockOrigin(_blockWidth, height);
            return new Bounds(new Vector3(left + _blockWidth * 0.5f, top - height * 0.5f, 0f), new Vector3(_blockWidth, height, 0f));
        }
    }

    /// <summary>The world-space box around the drawn text.</summary>
    public Bounds Bounds => BoundsMath.Transform(LocalBounds, Transform.LocalToWorldMatrix);

    public int LineCount
    {
        get
        {
            EnsureLayout();
            return _lineCount;
        }
    }

    /// <summary>Line <paramref name="index"/>: its characters in <see cref="Text"/> and its top-left corner in local units.</summary>
    public TextLine GetLine(int index)
    {
        EnsureLayout();
        if ((uint)index >= (uint)_lineCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _lines![index];
    }

    private void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _layoutValid = false;
    }

    private IFontMetrics Metrics => IsAttached ? GameObject.World.Context.FontMetrics : EngineContext.Current.FontMetrics;

    private void EnsureLayout()
    {
        var metrics = Metrics;
        if (_layoutValid && ReferenceEquals(metrics, _layoutMetrics)) return;
        _layoutMetrics = metrics;
        var text = Chars;
        var lineCount = 1;
        foreach (var c in text) if (c == '\n') lineCount++;
        if (_lines is null || _lines.Length < lineCount) _lines = new TextLine[Math.Max(lineCount, 4)];
        var fontSize = EffectiveFontSize;
        var scale = UnitsPerPixel;
        var start = 0;
        var line = 0;
        _blockWidth = 0f;
        for (var i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            var end = i > start && text[i - 1] == '\r' ? i - 1 : i;
            var width = metrics.MeasureWidth(_fontName, text.Slice(start, end - start), fontSize) * scale;
            _lines[line++] = new TextLine(start, end - start, 0f, 0f, width);
            _blockWidth = MathF.Max(_blockWidth, width);
            start = i + 1;
        }
        _lineCount = line;
        var height = _lineCount * LineHeight;
        var (left, top) = BlockOrigin(_blockWidth, height);
        for (var i = 0; i < _lineCount; i++)
        {
            var l = _lines[i];
            var x = _alignment switch
            {
                TextAlignment.Center => left + (_blockWidth - l.Width) * 0.5f,
                TextAlignment.Right => left + _blockWidth - l.Width,
                _ => left,
            };
            _lines[i] = l with { X = x, Y = top - i * LineHeight };
        }
        _layoutValid = true;
    }

    private (float Left, float Top) BlockOrigin(float width, float height)
    {
        var column = (int)_anchor % 3;
        var row = (int)_anchor / 3;
        var left = column switch { 0 => 0f, 1 => -width * 0.5f, _ => -width };
        var top = row switch { 0 => 0f, 1 => height * 0.5f, _ => height };
        return (left, top);
    }

    protected sealed override void OnEnable() => GameObject.World.Context.Rendering.TextMeshes.Add(this);

    protected sealed override void OnDisable() => GameObject.World.Context.Rendering.TextMeshes.Remove(this);

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        _slot = -1;
        _layoutValid = false;
    }
}

/// <summary>One laid-out line of a <see cref="TextMesh"/>: characters [Start, Start + Length) with its top-left corner at (X, Y).</summary>
public readonly record struct TextLine(int Start, int Length, float X, float Y, float Width);
