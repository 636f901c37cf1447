using System.Collections.Concurrent;
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Content.UI;
using static Tarmac.Game.Content.UI.UICanvas;

namespace Tarmac.Game.Content.Track;

/// <summary>What one overhead gantry says: two destinations with distances on the green board, a route and where it leads on the blue.</summary>
public sealed record SignWords(string First, string FirstDistance, string Second, string SecondDistance, string Route, string RouteTo);

/// <summary>
/// The faces of the overhead signs, painted in code: a green direction board with two places and
/// their distances, a blue route board beside it, white borders and lettering. One picture per
/// gantry holds both boards side by side (green on the left), in the proportions of the boards.
/// </summary>
public static class SignArt
{
    /// <summary>Board sizes in metres, as the gantry carries them.</summary>
    public const float GreenWidth = 7f;
    public const float BlueWidth = 5f;
    public const float BoardHeight = 2.4f;

    private const float PixelsPerMetre = 72f;

    public static readonly Color Green = Color.FromHex("#1E7B3C");
    public static readonly Color Blue = Color.FromHex("#1E4FA0");

    public static readonly IReadOnlyList<SignWords> All =
    [
        new("< HARBOUR", "3 km", "OLD TOWN", "6 km", "^ M7", "NORTHGATE"),
        new("AIRPORT", "12 km", "< STATION", "2 km", "^ A40", "WESTBRIDGE"),
        new("DOCKLANDS", "4 km", "STADIUM", "7 km", "^ M7", "EASTFIELD"),
        new("< RIVERSIDE", "2 km", "MARKET", "5 km", "^ A12", "KINGSWAY"),
        new("HILLCREST", "8 km", "< BAYSIDE", "3 km", "^ M2", "CITY CENTRE"),
        new("ASHFORD", "15 km", "OLD TOWN", "4 km", "^ A40", "AIRPORT"),
        new("< NORTHGATE", "6 km", "HARBOUR", "9 km", "^ M7", "RINGWAY"),
        new("EASTFIELD", "3 km", "< STATION", "5 km", "^ A12", "DOCKLANDS"),
    ];

    public static int Width => (int)((GreenWidth + BlueWidth) * PixelsPerMetre);

    public static int Height => (int)(BoardHeight * PixelsPerMetre);

    /// <summary>Where the blue board starts across the picture, 0 to 1.</summary>
    public static float BlueStart => GreenWidth / (GreenWidth + BlueWidth);

    // Painting is the slow part and the words never change: paint each face once per process.
    private static readonly ConcurrentDictionary<SignWords, Color32[]> s_painted = new();

    public static Texture2D Face(SignWords words)
    {
        var pixels = s_painted.GetOrAdd(words, w => Paint(w).Pixels);
        var texture = new Texture2D(Width, Height) { Name = "sign-" + words.RouteTo, FilterMode = FilterMode.Trilinear, WrapMode = TextureWrapMode.Clamp };
        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }

    private static Texture2D Paint(SignWords words)
    {
        var c = new UICanvas(Width, Height);
        var h = (float)Height;
        var greenWidth = GreenWidth * PixelsPerMetre;
        var blueWidth = BlueWidth * PixelsPerMetre;
        Board(c, 0f, greenWidth, Green);
        Board(c, greenWidth, blueWidth, Blue);

        // Two lines on the green board: the place on the left, its distance on the right.
        var margin = h * 0.14f;
        var letter = h * 0.26f;
        Line(c, words.First, words.FirstDistance, new Vector2(margin, h * 0.17f), greenWidth - 2f * margin, letter);
        Line(c, words.Second, words.SecondDistance, new Vector2(margin, h * 0.57f), greenWidth - 2f * margin, letter);

        // The route large, what it leads to beneath, both centred on the blue board.
        Centred(c, words.Route, greenWidth + blueWidth / 2f, h * 0.14f, h * 0.32f, blueWidth - 2f * margin);
        Centred(c, words.RouteTo, greenWidth + blueWidth / 2f, h * 0.6f, h * 0.22f, blueWidth - 2f * margin);
        return c.ToTexture("sign");
    }

    private static void Board(UICanvas c, float x, float width, Color colour)
    {
        var h = (float)c.Height;
        var inset = h * 0.02f;
        var box = RoundedBox(new Vector2(x + inset, inset), new Vector2(width - 2f * inset, h - 2f * inset), h * 0.08f);
        c.Fill(Box(new Vector2(x, 0f), new Vector2(width, h)), colour * 0.7f);
        c.Fill(box, colour);
        c.Stroke(Grow(box, -h * 0.05f), Color.White, h * 0.025f);
    }

    private static void Line(UICanvas c, string place, string distance, Vector2 at, float width, float height)
    {
        var distanceWidth = SignLettering.Measure(distance, height);
        SignLettering.Write(c, distance, new Vector2(at.X + width - distanceWidth, at.Y), height, Color.White);
        // A long name shrinks to leave a gap before the distance rather than running into it.
        var room = width - distanceWidth - height;
        var fitted = MathF.Min(height, height * room / MathF.Max(SignLettering.Measure(place, height), 1f));
        SignLettering.Write(c, place, new Vector2(at.X, at.Y + (height - fitted) / 2f), fitted, Color.White);
    }

    private static void Centred(UICanvas c, string text, float centreX, float top, float height, float width)
    {
        var fitted = MathF.Min(height, height * width / MathF.Max(SignLettering.Measure(text, height), 1f));
        var w = SignLettering.Measure(text, fitted);
        SignLettering.Write(c, text, new Vector2(centreX - w / 2f, top + (height - fitted) / 2f), fitted, Color.White);
    }
}
