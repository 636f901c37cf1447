using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Content.UI;

namespace Tarmac.Game.Content.Track;

/// <summary>
/// Road-sign lettering painted in code: capitals, digits, "km" and arrows drawn as round-ended
/// strokes on a grid four units wide and six tall, the plain, even-weighted style of real
/// direction signs. Nothing is loaded; every glyph is a few line segments.
/// </summary>
public static class SignLettering
{
    private const float GlyphWidth = 4f;
    private const float GlyphHeight = 6f;
    private const float Gap = 1.6f;
    private const float SpaceWidth = 2.6f;

    // Each glyph: polylines separated by ';', points "x,y" separated by spaces, y down from the top.
    private static readonly Dictionary<char, Vector2[][]> s_glyphs = Parse(new Dictionary<char, string>
    {
        ['A'] = "0,6 0,2 2,0 4,2 4,6;0,3.6 4,3.6",
        ['B'] = "0,6 0,0 3,0 4,1 4,2 3,3 0,3;3,3 4,4 4,5 3,6 0,6",
        ['C'] = "4,1 3,0 1,0 0,1 0,5 1,6 3,6 4,5",
        ['D'] = "0,0 0,6 2.4,6 4,4.4 4,1.6 2.4,0 0,0",
        ['E'] = "4,0 0,0 0,6 4,6;0,3 3,3",
        ['F'] = "4,0 0,0 0,6;0,3 3,3",
        ['G'] = "4,1 3,0 1,0 0,1 0,5 1,6 3,6 4,5 4,3.4 2.4,3.4",
        ['H'] = "0,0 0,6;4,0 4,6;0,3 4,3",
        ['I'] = "1,0 3,0;2,0 2,6;1,6 3,6",
        ['J'] = "4,0 4,5 3,6 1,6 0,5",
        ['K'] = "0,0 0,6;4,0 0,3.6;1.4,2.6 4,6",
        ['L'] = "0,0 0,6 4,6",
        ['M'] = "0,6 0,0 2,3 4,0 4,6",
        ['N'] = "0,6 0,0 4,6 4,0",
        ['O'] = "1,0 3,0 4,1 4,5 3,6 1,6 0,5 0,1 1,0",
        ['P'] = "0,6 0,0 3,0 4,1 4,2 3,3 0,3",
        ['Q'] = "1,0 3,0 4,1 4,5 3,6 1,6 0,5 0,1 1,0;2.6,4.6 4,6",
        ['R'] = "0,6 0,0 3,0 4,1 4,2 3,3 0,3;2,3 4,6",
        ['S'] = "4,1 3,0 1,0 0,1 0,2 1,3 3,3 4,4 4,5 3,6 1,6 0,5",
        ['T'] = "0,0 4,0;2,0 2,6",
        ['U'] = "0,0 0,5 1,6 3,6 4,5 4,0",
        ['V'] = "0,0 2,6 4,0",
        ['W'] = "0,0 1,6 2,2 3,6 4,0",
        ['X'] = "0,0 4,6;4,0 0,6",
        ['Y'] = "0,0 2,3 4,0;2,3 2,6",
        ['Z'] = "0,0 4,0 0,6 4,6",
        ['0'] = "1,0 3,0 4,1 4,5 3,6 1,6 0,5 0,1 1,0",
        ['1'] = "0.8,1.2 2.2,0 2.2,6;0.8,6 3.6,6",
        ['2'] = "0,1 1,0 3,0 4,1 4,2 0,6 4,6",
        ['3'] = "0,1 1,0 3,0 4,1 4,2 3,3 1.6,3;3,3 4,4 4,5 3,6 1,6 0,5",
        ['4'] = "3,6 3,0 0,4 4,4",
        ['5'] = "4,0 0.4,0 0,3 3,3 4,4 4,5 3,6 1,6 0,5",
        ['6'] = "4,1 3,0 1,0 0,1 0,5 1,6 3,6 4,5 4,4 3,3 0,3",
        ['7'] = "0,0 4,0 1.4,6",
        ['8'] = "1,0 3,0 4,1 4,2 3,3 1,3 0,4 0,5 1,6 3,6 4,5 4,4 3,3 1,3 0,2 0,1 1,0",
        ['9'] = "0,5 1,6 3,6 4,5 4,1 3,0 1,0 0,1 0,2 1,3 4,3",
        ['k'] = "0.4,0 0.4,6;3.4,2.4 0.4,4.6;1.6,3.7 3.6,6",
        ['m'] = "0,6 0,2.6;0,3.4 1,2.6 2,3.4 2,6;2,3.4 3,2.6 4,3.4 4,6",
        ['.'] = "2,5.8 2,5.9",
        ['-'] = "0.8,3 3.2,3",
        ['\''] = "2,0 2,1.4",
        ['^'] = "2,6 2,0.2;0,2.2 2,0.2 4,2.2",
        ['<'] = "4,3 0.2,3;2.2,1 0.2,3 2.2,5",
        ['>'] = "0,3 3.8,3;1.8,1 3.8,3 1.8,5",
    });

    /// <summary>Whether every character of <paramref name="text"/> has a glyph (spaces always do).</summary>
    public static bool CanWrite(string text)
    {
        foreach (var c in text)
        {
            if (c != ' ' && !s_glyphs.ContainsKey(c)) return false;
        }
        return true;
    }

    /// <summary>The width of <paramref name="text"/> in canvas pixels at a capital height of <paramref name="height"/>.</summary>
    public static float Measure(string text, float height)
    {
        var unit = height / GlyphHeight;
        var width = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            width += text[i] == ' ' ? SpaceWidth : GlyphWidth;
            if (i + 1 < text.Length) width += Gap;
        }
        return width * unit;
    }

    /// <summary>
    /// Paints <paramref name="text"/> with its top-left corner at <paramref name="topLeft"/>, capitals
    /// <paramref name="height"/> pixels tall; a character without a glyph leaves a space.
    /// </summary>
    public static void Write(UICanvas canvas, string text, Vector2 topLeft, float height, Color color)
    {
        var unit = height / GlyphHeight;
        var radius = unit * 0.48f;
        var pen = topLeft.X;
        foreach (var c in text)
        {
            if (c != ' ' && s_glyphs.TryGetValue(c, out var strokes))
            {
                var origin = new Vector2(pen, topLeft.Y);
                var segments = new List<(Vector2 A, Vector2 B)>();
                foreach (var line in strokes)
                {
                    for (var k = 0; k + 1 < line.Length; k++) segments.Add((origin + line[k] * unit, origin + line[k + 1] * unit));
                }
                var glyph = segments.ToArray();
                canvas.Fill(p => Distance(glyph, p, radius), color,
                    area: new Rect(origin.X - radius - 2f, origin.Y - radius - 2f, GlyphWidth * unit + 2f * radius + 4f, height + 2f * radius + 4f));
            }
            pen += ((c == ' ' ? SpaceWidth : GlyphWidth) + Gap) * unit;
        }
    }

    private static float Distance((Vector2 A, Vector2 B)[] segments, Vector2 p, float radius)
    {
        var best = float.PositiveInfinity;
        foreach (var (a, b) in segments)
        {
            var pa = p - a;
            var ba = b - a;
            var h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(Vector2.Dot(ba, ba), 1e-6f), 0f, 1f);
            best = MathF.Min(best, (pa - ba * h).Length());
        }
        return best - radius;
    }

    private static Dictionary<char, Vector2[][]> Parse(Dictionary<char, string> source)
    {
        var glyphs = new Dictionary<char, Vector2[][]>();
        foreach (var (c, text) in source)
        {
            glyphs[c] = text.Split(';').Select(line => line.Split(' ').Select(point =>
            {
                var xy = point.Split(',');
                return new Vector2(float.Parse(xy[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(xy[1], System.Globalization.CultureInfo.InvariantCulture));
            }).ToArray()).ToArray();
        }
        return glyphs;
    }
}
