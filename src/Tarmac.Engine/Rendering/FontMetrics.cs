namespace Tarmac.Engine;

/// <summary>Measures text in font pixels; the backend answers for the fonts it really draws with.</summary>
public interface IFontMetrics
{
    /// <summary>The advance width of one line of text at <paramref name="fontSize"/> pixels.</summary>
    float MeasureWidth(string? fontName, ReadOnlySpan<char> line, float fontSize);
}

/// <summary>
/// Close enough to DejaVu Sans for layout without a window: narrow letters and punctuation get
/// less room than capitals and wide letters. Used headless and until the backend installs its own.
/// </summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public static readonly ApproximateFontMetrics Instance = new();

    public float MeasureWidth(string? fontName, ReadOnlySpan<char> line, float fontSize)
    {
        var em = 0f;
        foreach (var c in line) em += Advance(c);
        return em * fontSize;
    }

    private static float Advance(char c) => c switch
    {
        ' ' => 0.32f,
        'i' or 'l' or 'j' or '!' or '.' or ',' or ':' or ';' or '\'' or '|' => 0.28f,
        'f' or 't' or 'r' or 'I' or '(' or ')' or '[' or ']' => 0.4f,
        'm' or 'w' or 'M' or 'W' => 0.9f,
        >= 'A' and <= 'Z' => 0.7f,
        >= '0' and <= '9' => 0.64f,
        _ => 0.6f,
    };
}
