/*
 * Paints textures in code by layering shapes on a UICanvas. A shape is a distance function that is
 * negative inside, so shapes can be grown, shifted, joined, cut or intersected before they are
 * filled or stroked. Later paint covers earlier paint, and many pictures therefore go shadow, ink
 * outline, body, then highlight; changing that order hides parts. Button, Panel, Bar, Knob and Tab
 * take layout sizes and multiply them by Scale, Background takes pixels directly, and the icons
 * use a fixed square canvas with y running downwards. The painters keep no state between calls and
 * end by turning their canvas into a named texture.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Core;
using static Tarmac.Game.Content.UI.UICanvas;

namespace Tarmac.Game.Content.UI;

/// <summary>
/// Paints the pictures of the screens: buttons, panels, the night-city background, slider parts,
/// tabs and the icons (coin, stars, the nine power-ups, lock, tick). Each picture is painted at
/// <see cref="Scale"/> times its layout size.
/// </summary>
public static class UIArt
{
    /// <summary>Texture pixels per layout pixel: enough for a window twice the layout's size.</summary>
    public const int Scale = 2;

    /// <summary>
    /// Proportions follow the pixel height, so buttons of different sizes keep one look. A 190 by
    /// 58 button gives a canvas of 380 by 116, a shadow drop of about 9.3, a border of about 7 and
    /// a corner radius of 34.8. The body is shortened by the drop so that the shadow still fits on
    /// the canvas.
    /// </summary>
    public static Texture2D Button(float width, float height, UIButtonStyle style)
    {
        var c = new UICanvas((int)(width * Scale), (int)(height * Scale));
        var (top, bottom) = UIPalette.Body(style);
        var w = c.Width;
        var h = c.Height;
        var shadowDrop = h * 0.08f;
        // The floor of 3 pixels takes over when the canvas is lower than 50 pixels, which is a
        // layout height under 25.
        var border = MathF.Max(3f, h * 0.06f);
        var radius = h * 0.3f;
        var bodyHeight = h - shadowDrop;
        // Drop shadow under the button, then the ink outline, then the body.
        c.Fill(RoundedBox(new Vector2(0f, shadowDrop), new Vector2(w, bodyHeight), radius), UIPalette.Ink, opacity: 0.75f);
        c.Fill(RoundedBox(Vector2.Zero, new Vector2(w, bodyHeight), radius), UIPalette.Ink);
        // The radius shrinks by the border width so that the outline keeps the same thickness
        // around the corners.
        var inner = RoundedBox(new Vector2(border, border), new Vector2(w - 2 * border, bodyHeight - 2 * border), radius - border);
        c.Fill(inner, Vertical(top, bottom, border, bodyHeight - border));
        // A lit upper half, as if neon light fell on it from above.
        var gloss = Intersect(inner, Box(new Vector2(0f, 0f), new Vector2(w, bodyHeight * 0.48f)));
        c.Fill(gloss, Vertical(Color.White.WithAlpha(0.45f), Color.White.WithAlpha(0.08f), border, bodyHeight * 0.48f));
        // A darker lip along the bottom edge gives it thickness.
        var lip = Subtract(inner, Offset(inner, new Vector2(0f, -border * 1.2f)));
        // Alpha is set after the scaling, so the lip has an opacity of 0.9 whatever the
        // multiplication does to the bottom colour's alpha.
        c.Fill(lip, (bottom * 0.55f) with { A = 0.9f });
        return c.ToTexture($"button-{style}-{width}x{height}");
    }

    public static Texture2D Panel(float width, float height, Color neon)
    {
        var c = new UICanvas((int)(width * Scale), (int)(height * Scale));
        var glow = 10f;
        var box = RoundedBox(new Vector2(glow, glow), new Vector2(c.Width - 2 * glow, c.Height - 2 * glow), 22f);
        c.Stroke(box, neon, 6f, softness: glow, opacity: 0.55f);
        c.Fill(box, Vertical(UIPalette.PanelTop, UIPalette.PanelBottom, glow, c.Height - glow));
        c.Stroke(box, neon, 3.5f);
        c.Stroke(Grow(box, -7f), Color.White, 1.5f, opacity: 0.12f);
        return c.ToTexture($"panel-{width}x{height}");
    }

    /// <summary>The night city behind every menu: a violet sky, a sunset glow on the horizon, a skyline of lit towers and a neon road.</summary>
    public static Texture2D Background(int width, int height, int seed = 7)
    {
        var c = new UICanvas(width, height);
        var horizon = height * 0.66f;
        // The sky blends in two stretches that meet at 55% of the way to the horizon. With a
        // height of 640 the horizon is at 422.4 and the change at about 232; the remaining 45%
        // ends exactly on the horizon colour.
        c.Fill(Box(Vector2.Zero, c.Size), p => p.Y < horizon * 0.55f
            ? Color.Lerp(UIPalette.NightTop, UIPalette.NightMid, p.Y / (horizon * 0.55f))
            : Color.Lerp(UIPalette.NightMid, UIPalette.Horizon, (p.Y - horizon * 0.55f) / (horizon * 0.45f)));
        // One generator serves the stars and both rows of towers, so a seed gives the same picture
        // each time. Adding, removing or moving a draw changes everything painted from the
        // generator after it.
        var random = GameRandom.Seeded(seed);
        for (var i = 0; i < 90; i++)
        {
            // Stars keep to the upper 60% of the sky. Their radius is at most 1.7, so the 6 by 6
            // area around each one holds it whole.
            var star = new Vector2(random.NextSingle() * width, random.NextSingle() * horizon * 0.6f);
            c.Fill(Circle(star, 0.6f + random.NextSingle() * 1.1f), Color.White, opacity: 0.3f + random.NextSingle() * 0.6f,
                area: new Rect(star.X - 3, star.Y - 3, 6, 6));
        }
        // The sun sinking behind the city, cut by dark bands.
        var sunCentre = new Vector2(width * 0.5f, horizon);
        var sun = Subtract(Circle(sunCentre, height * 0.26f), BandsBelow(sunCentre.Y - height * 0.1f, height * 0.022f));
        // The area ends at the horizon, so only the upper half of the disc is painted; the
        // gradient likewise runs from the top of the disc to its centre.
        c.Fill(sun, Vertical(UIPalette.Gold, UIPalette.NeonPink, sunCentre.Y - height * 0.26f, sunCentre.Y), area: new Rect(sunCentre.X - height * 0.27f, sunCentre.Y - height * 0.27f, height * 0.54f, height * 0.27f));
        c.Fill(Box(new Vector2(0f, horizon - 30f), new Vector2(width, 60f)), UIPalette.HorizonGlow, softness: 40f, opacity: 0.35f, area: new Rect(0, horizon - 80, width, 160));
        // Two rows of towers: the far row lighter, the near one nearly black with lit windows.
        Skyline(c, random, horizon, height * 0.2f, height * 0.36f, Color.Lerp(UIPalette.Skyline, UIPalette.Horizon, 0.35f), windows: false);
        // The near row must come after the far one to stand in front of it. Both are painted
        // before the road, whose fill begins at the horizon where the towers end.
        Skyline(c, random, horizon, height * 0.12f, height * 0.3f, UIPalette.Skyline, windows: true);
        // The road: dark ground with neon lines running to the vanishing point.
        c.Fill(Box(new Vector2(0f, horizon), new Vector2(width, height - horizon)), area: new Rect(0, horizon - 1, width, height - horizon + 1), paint: Vertical(Color.FromHex("#150A2E"), Color.FromHex("#05030E"), horizon, height));
        var vanish = new Vector2(width * 0.5f, horizon);
        for (var i = -9; i <= 9; i++)
        {
            // The lines end 40 pixels below the canvas so that their ends stay out of sight. At i
            // = 9 the end is 1.44 widths from the middle, so the outer lines leave by the sides
            // and fill the corners.
            var bottom = new Vector2(width * 0.5f + i * width * 0.16f, height + 40f);
            c.Fill(Capsule(vanish, bottom, 1.1f), UIPalette.NeonPink, opacity: 0.55f, area: new Rect(0, horizon - 2, width, height - horizon + 2));
        }
        for (var k = 1; k <= 7; k++)
        {
            // The power crowds the cross lines near the horizon and spreads them towards the
            // viewer: k = 1 gives about 0.014, k = 4 about 0.29 and k = 7 exactly 1. The same t
            // makes nearer lines thicker, from about 1.6 to 3.6 pixels, and more opaque.
            var t = MathF.Pow(k / 7f, 2.2f);
            var y = horizon + (height - horizon) * t;
            c.Fill(Box(new Vector2(0f, y - 0.8f - t), new Vector2(width, 1.6f + 2 * t)), UIPalette.NeonPink, opacity: 0.25f + 0.4f * t,
                area: new Rect(0, y - 4, width, 8));
        }
        c.Fill(Box(new Vector2(0f, horizon - 1.5f), new Vector2(width, 3f)), UIPalette.Neon, opacity: 0.8f, area: new Rect(0, horizon - 3, width, 6));
        return c.ToTexture("background-night-city");
    }

    /// <summary>
    /// Shape of the horizontal cuts in the sun, repeating every 2.4 bands from fromY down. With a
    /// height of 640 the band is 14.08, and the sun shows two cuts above the horizon, centred 1 and
    /// 3.4 bands below fromY and about 4.4 and 6.4 pixels thick.
    /// </summary>
    private static ShapeDistance BandsBelow(float fromY, float band) => p =>
    {
        // Any positive value means outside, so nothing is cut above the starting line.
        if (p.Y < fromY) return 1f;
        var k = (p.Y - fromY) / (band * 2.4f);
        var phase = (k - MathF.Floor(k)) * band * 2.4f;
        // Thickness grows from 0.25 of a band to 0.85, which is reached ten bands down and held
        // from there.
        var thickness = band * (0.25f + 0.6f * MathF.Min(1f, (p.Y - fromY) / (band * 10f)));
        return MathF.Abs(phase - band) - thickness * 0.5f;
    };

    /// <summary>
    /// Walks from left to right, placing towers 28 to 88 pixels wide with gaps of up to 6 until x
    /// passes the right edge. Tops are drawn between minHeight and maxHeight above ground. Masts
    /// and signs can appear in both rows; only the windows depend on the flag.
    /// </summary>
    private static void Skyline(UICanvas c, Random random, float ground, float minHeight, float maxHeight, Color color, bool windows)
    {
        // Starting up to 30 pixels off the canvas lets the first tower be cut by the edge instead
        // of lining up with it.
        var x = -random.NextSingle() * 30f;
        while (x < c.Width)
        {
            var w = 28f + random.NextSingle() * 60f;
            var h = minHeight + random.NextSingle() * (maxHeight - minHeight);
            var top = ground - h;
            c.Fill(Box(new Vector2(x, top), new Vector2(w, h)), color, area: new Rect(x, top, w, h));
            // About three towers in ten get a mast 16 pixels high with a red lamp on its tip.
            if (random.NextSingle() < 0.3f)
            {
                c.Fill(Box(new Vector2(x + w * 0.45f, top - 16f), new Vector2(2f, 16f)), color, area: new Rect(x, top - 18, w, 18));
                c.Fill(Circle(new Vector2(x + w * 0.45f + 1f, top - 17f), 2f), Color.Red, area: new Rect(x, top - 22, w, 10));
            }
            if (windows)
            {
                // The colour is drawn once per tower, so all its lit windows match.
                var lit = random.NextSingle() < 0.5f ? UIPalette.Gold : UIPalette.Neon;
                for (var wy = top + 8f; wy < ground - 8f; wy += 9f)
                {
                    for (var wx = x + 5f; wx < x + w - 6f; wx += 8f)
                    {
                        // Leaves about 38% of the windows lit. A dark window uses one draw and a
                        // lit one two, so this threshold also affects the towers that follow.
                        if (random.NextSingle() < 0.62f) continue;
                        c.Fill(Box(new Vector2(wx, wy), new Vector2(3.5f, 4.5f)), lit, opacity: 0.55f + random.NextSingle() * 0.45f,
                            area: new Rect(wx, wy, 4, 5));
                    }
                }
            }
            if (random.NextSingle() < 0.18f)
            {
                // A neon sign on the tower's face.
                var sign = RoundedBox(new Vector2(x + 4f, top + 10f), new Vector2(w - 8f, 9f), 4f);
                c.Fill(sign, random.NextSingle() < 0.5f ? UIPalette.NeonPink : UIPalette.Neon, area: new Rect(x, top + 6, w, 18));
            }
            x += w + random.NextSingle() * 6f;
        }
    }

    /// <summary>A white rounded bar for slider tracks and fills; the material's colour tints it.</summary>
    public static Texture2D Bar(float width, float height, Color top, Color bottom, bool outlined)
    {
        var c = new UICanvas((int)(width * Scale), (int)(height * Scale));
        // A radius of half the height turns the ends into half circles.
        var r = c.Height * 0.5f;
        var full = RoundedBox(Vector2.Zero, c.Size, r);
        if (outlined)
        {
            c.Fill(full, UIPalette.Ink);
            // The inner bar is 3 pixels smaller on each side and in radius, which leaves an even
            // ink rim. The plain form has no rim and gets a pale sheen over its upper 45% instead.
            c.Fill(RoundedBox(new Vector2(3f, 3f), c.Size - new Vector2(6f), r - 3f), Vertical(top, bottom, 3f, c.Height - 3f));
        }
        else
        {
            c.Fill(full, Vertical(top, bottom, 0f, c.Height));
            c.Fill(Intersect(full, Box(Vector2.Zero, new Vector2(c.Width, c.Height * 0.45f))), Color.White, opacity: 0.3f);
        }
        return c.ToTexture("bar");
    }

    /// <summary>The slider thumb: a glowing round knob.</summary>
    public static Texture2D Knob(float size)
    {
        var c = new UICanvas((int)(size * Scale), (int)(size * Scale));
        var centre = c.Centre;
        // With Scale at 2 this equals size - 4: a size of 24 gives 20, then an ink disc of 18, a
        // face of 14 and a centre dot of 6.4. The size must be above 10 for the face to have a
        // positive radius.
        var r = c.Width * 0.5f - 4f;
        c.Fill(Circle(centre, r), UIPalette.Neon, softness: 6f, opacity: 0.6f);
        c.Fill(Circle(centre, r - 2f), UIPalette.Ink);
        // The bright centre is moved up and to the left, which makes the flat disc look round.
        c.Fill(Circle(centre, r - 6f), Radial(Color.White, Color.FromHex("#9FEFFF"), centre - new Vector2(r * 0.3f), r * 1.3f));
        c.Fill(Circle(centre, r * 0.32f), UIPalette.Neon);
        return c.ToTexture("knob");
    }

    public static Texture2D Tab(float width, float height, bool selected)
    {
        var c = new UICanvas((int)(width * Scale), (int)(height * Scale));
        var r = c.Height * 0.35f;
        // Both states use this one shape, so swapping the texture changes colours and rim but not
        // the tab's outline.
        var shape = RoundedBox(new Vector2(2f, 2f), c.Size - new Vector2(4f, 4f), r);
        if (selected)
        {
            c.Fill(shape, UIPalette.NeonPink, softness: 8f, opacity: 0.5f);
            c.Fill(shape, Vertical(Color.FromHex("#FF67BE"), Color.FromHex("#A3106E"), 0f, c.Height));
            c.Stroke(shape, Color.White, 3f, opacity: 0.9f);
        }
        else
        {
            c.Fill(shape, Vertical(UIPalette.Slate, UIPalette.SlateDeep, 0f, c.Height));
            c.Stroke(shape, UIPalette.NeonPink, 2.5f, opacity: 0.6f);
        }
        return c.ToTexture(selected ? "tab-selected" : "tab");
    }

    // ---- icons (square, painted at 128 pixels) ----

    public const int IconPixels = 128;

    /// <summary>
    /// Radii step inwards from a 58 ink disc to a 52 face, leaving a rim of 6. Gradient limits are
    /// the centre 64 plus or minus the radius of what they fill, 12 to 116 for the face and 38 to
    /// 90 for the star, so they must change with it.
    /// </summary>
    public static Texture2D Coin()
    {
        var c = new UICanvas(IconPixels, IconPixels);
        var o = c.Centre;
        c.Fill(Circle(o + new Vector2(0f, 5f), 58f), UIPalette.Ink, opacity: 0.6f);
        c.Fill(Circle(o, 58f), UIPalette.Ink);
        c.Fill(Circle(o, 52f), Vertical(UIPalette.Gold, UIPalette.GoldDeep, 12f, 116f));
        c.Stroke(Circle(o, 40f), UIPalette.GoldRim, 5f);
        c.Fill(Star(o, 26f, 11f), Vertical(Color.White, UIPalette.Gold, 38f, 90f));
        c.Stroke(Star(o, 26f, 11f), UIPalette.GoldRim, 2.5f);
        // The box keeps only the upper left quarter of the ring, which reads as a shine on the
        // rim.
        c.Fill(Intersect(Ring(o, 46f, 5f), Box(new Vector2(0f, 0f), new Vector2(64f, 64f))), Color.White, opacity: 0.55f);
        return c.ToTexture("icon-coin");
    }

    public static Texture2D StarIcon(bool filled)
    {
        var c = new UICanvas(IconPixels, IconPixels);
        // The star is centred 4 pixels below the middle of the canvas, so its top point is at y 10
        // and leaves room for the outline grown by 5.
        var o = c.Centre + new Vector2(0f, 4f);
        var star = Star(o, 58f, 25f);
        c.Fill(Offset(star, new Vector2(0f, 4f)), UIPalette.Ink, opacity: 0.6f);
        c.Fill(Grow(star, 5f), UIPalette.Ink);
        if (filled)
        {
            c.Fill(star, Vertical(Color.FromHex("#FFF2A0"), UIPalette.GoldDeep, 6f, 120f));
            c.Fill(Intersect(star, Box(Vector2.Zero, new Vector2(128f, 58f))), Color.White, opacity: 0.3f);
        }
        else
        {
            c.Fill(star, Vertical(UIPalette.Slate, UIPalette.SlateDeep, 6f, 120f));
        }
        return c.ToTexture(filled ? "icon-star" : "icon-star-empty");
    }

    /// <summary>Soft rays of light fanning out from the centre, for a reward or a call to ride to glow on.</summary>
    public static Texture2D Burst()
    {
        var c = new UICanvas(256, 256);
        var o = c.Centre;
        const int rays = 12;
        ShapeDistance fan = p =>
        {
            var d = p - o;
            var angle = MathF.Atan2(d.Y, d.X);
            var sector = MathF.PI * 2f / rays;
            // Folds the angle into one sector of 30 degrees and measures from its middle, giving
            // -15 to 15. Rounding down keeps this right for negative angles: -10 lies in sector -1
            // and becomes 5.
            var a = angle - MathF.Floor(angle / sector) * sector - sector / 2f;
            // Distance to the ray's centre line, growing with the radius so rays widen outwards.
            return MathF.Abs(a) * d.Length() - d.Length() * 0.12f;
        };
        // A pixel belongs to a ray when its folded angle is under 0.12 radians, so a ray is about
        // 14 degrees wide with 16 between. The colour reaches zero alpha at radius 122, where the
        // circle cuts the rays, so no edge shows.
        c.Fill(Intersect(fan, Circle(o, 122f)), p => Color.Lerp(UIPalette.Gold.WithAlpha(0.55f), UIPalette.NeonPink.WithAlpha(0f), Vector2.Distance(p, o) / 122f));
        c.Fill(Circle(o, 70f), p => Color.Lerp(UIPalette.NeonPink.WithAlpha(0.45f), UIPalette.NeonPink.WithAlpha(0f), Vector2.Distance(p, o) / 70f));
        return c.ToTexture("burst");
    }

    public static Texture2D Lock()
    {
        var c = new UICanvas(IconPixels, IconPixels);
        // The ring has its middle line at radius 26 and is 12 thick, so its sides span x 32 to 44
        // and 84 to 96. The legs use those same spans and carry the arch on downwards from where
        // the box cuts it.
        var shackle = Intersect(Ring(new Vector2(64f, 52f), 26f, 12f), Box(new Vector2(0f, 0f), new Vector2(128f, 58f)));
        var legs = Union(Box(new Vector2(32f, 50f), new Vector2(12f, 14f)), Box(new Vector2(84f, 50f), new Vector2(12f, 14f)));
        var hoop = Union(shackle, legs);
        c.Fill(Grow(hoop, 4f), UIPalette.Ink);
        c.Fill(hoop, Vertical(Color.FromHex("#E6E9FF"), Color.FromHex("#8A90C0"), 20f, 64f));
        var body = RoundedBox(new Vector2(20f, 56f), new Vector2(88f, 62f), 12f);
        // The body goes on after the hoop and starts at y 56, hiding the lower ends of the legs at
        // 64 so that they seem to enter it.
        c.Fill(Grow(body, 4f), UIPalette.Ink);
        c.Fill(body, Vertical(UIPalette.Gold, UIPalette.GoldDeep, 56f, 118f));
        var keyhole = Union(Circle(new Vector2(64f, 80f), 8f), Box(new Vector2(60f, 80f), new Vector2(8f, 20f)));
        c.Fill(keyhole, UIPalette.Ink);
        return c.ToTexture("icon-lock");
    }

    public static Texture2D Tick()
    {
        var c = new UICanvas(IconPixels, IconPixels);
        var a = new Vector2(22f, 66f);
        var b = new Vector2(52f, 96f);
        var d = new Vector2(108f, 30f);
        // Both strokes share point b, so the corner of the tick is closed without a seam.
        var mark = Union(Capsule(a, b, 11f), Capsule(b, d, 11f));
        c.Fill(Offset(mark, new Vector2(0f, 5f)), UIPalette.Ink, opacity: 0.6f);
        c.Fill(Grow(mark, 5f), UIPalette.Ink);
        c.Fill(mark, Vertical(Color.FromHex("#D8FFB8"), Color.FromHex("#2BC24E"), 20f, 110f));
        return c.ToTexture("icon-tick");
    }

    /// <summary>A speaker or note with an on or off look, for the sound toggles.</summary>
    public static Texture2D SoundToggle(bool music, bool on)
    {
        var c = new UICanvas(IconPixels, IconPixels);
        var o = c.Centre;
        c.Fill(Circle(o, 60f), UIPalette.Ink);
        c.Fill(Circle(o, 54f), on ? Vertical(Color.FromHex("#5CF2FF"), Color.FromHex("#1768E0"), 10f, 118f) : Vertical(UIPalette.Slate, UIPalette.SlateDeep, 10f, 118f));
        // A note is a head, a stem and a flag; a speaker is a box and a cone. The pieces overlap a
        // little so that each glyph fills as one shape.
        ShapeDistance glyph = music
            ? Union(Union(Circle(new Vector2(50f, 84f), 13f), Box(new Vector2(57f, 36f), new Vector2(8f, 50f))), Polygon(new(57f, 36f), new(88f, 44f), new(88f, 56f), new(65f, 49f)))
            : Union(Box(new Vector2(34f, 50f), new Vector2(18f, 28f)), Polygon(new(48f, 50f), new(72f, 32f), new(72f, 96f), new(48f, 78f)));
        c.Fill(glyph, on ? Color.White : Color.FromHex("#9AA0C8"));
        // Off puts a slash over either glyph. On adds a sound wave to the speaker only: the part
        // of a ring right of x 80, clear of the cone that ends at 72.
        if (!on) c.Fill(Capsule(new Vector2(34f, 34f), new Vector2(96f, 96f), 6f), UIPalette.NeonPink);
        else if (!music) c.Fill(Intersect(Ring(new Vector2(70f, 64f), 22f, 6f), Box(new Vector2(80f, 0f), new Vector2(48f, 128f))), Color.White);
        return c.ToTexture($"toggle-{(music ? "music" : "sfx")}-{(on ? "on" : "off")}");
    }

    /// <summary>The badge of a power-up: a rounded tile in the power-up's colour with its emblem.</summary>
    public static Texture2D PowerupIcon(Powerup powerup)
    {
        var c = new UICanvas(IconPixels, IconPixels);
        var (top, bottom) = PowerupColours(powerup);
        // The tile spans 6 to 122, and its outline grown by 4 reaches 2 and 126, so the frame just
        // fits the canvas of 128.
        var tile = RoundedBox(new Vector2(6f, 6f), new Vector2(116f, 116f), 26f);
        c.Fill(Offset(tile, new Vector2(0f, 4f)), UIPalette.Ink, opacity: 0.6f);
        c.Fill(Grow(tile, 4f), UIPalette.Ink);
        c.Fill(tile, Vertical(top, bottom, 6f, 122f));
        c.Fill(Intersect(tile, Box(Vector2.Zero, new Vector2(128f, 50f))), Color.White, opacity: 0.22f);
        // The same emblem shape is reused, grown by 4, for the shadow and the outline, so a new
        // emblem needs no outline of its own but should leave room for one inside the tile.
        var emblem = Emblem(powerup);
        c.Fill(Offset(Grow(emblem, 4f), new Vector2(0f, 3f)), UIPalette.Ink, opacity: 0.45f);
        c.Fill(Grow(emblem, 4f), UIPalette.Ink);
        c.Fill(emblem, Vertical(Color.White, Color.FromHex("#FFE9A8"), 20f, 110f));
        return c.ToTexture("icon-" + powerup);
    }

    /// <summary>
    /// Gives the lighter colour first, for the top of the tile. A value without its own arm gets
    /// the green pair, and Emblem has a matching default, so a new power-up needs an entry in both.
    /// </summary>
    public static (Color Top, Color Bottom) PowerupColours(Powerup powerup) => powerup switch
    {
        Powerup.MegaCoins => (Color.FromHex("#FFD23F"), Color.FromHex("#D06A00")),
        Powerup.CoinMagnet => (Color.FromHex("#FF5A5A"), Color.FromHex("#A3122E")),
        Powerup.Nitro => (Color.FromHex("#5CF2FF"), Color.FromHex("#1450D8")),
        Powerup.ScoreMultiplier => (Color.FromHex("#C58BFF"), Color.FromHex("#5A1FB8")),
        Powerup.Headstart => (Color.FromHex("#FFB03A"), Color.FromHex("#E0401C")),
        Powerup.SonicPulse => (Color.FromHex("#6CFFE0"), Color.FromHex("#0E8F8A")),
        Powerup.Armour => (Color.FromHex("#9FB3D8"), Color.FromHex("#34406E")),
        Powerup.SaveMe => (Color.FromHex("#FF6FB5"), Color.FromHex("#B01060")),
        _ => (Color.FromHex("#B7FF5A"), Color.FromHex("#2E9E2A")),
    };

    /// <summary>
    /// Gives the symbol as a single shape in icon pixels, so the caller can grow, shift and fill it
    /// as a whole.
    /// </summary>
    private static ShapeDistance Emblem(Powerup powerup)
    {
        switch (powerup)
        {
            case Powerup.MegaCoins:
                return Union(Union(Ring(new(46f, 72f), 22f, 10f), Ring(new(82f, 72f), 22f, 10f)), Ring(new(64f, 46f), 22f, 10f));
            case Powerup.CoinMagnet:
            {
                // The ring covers radii 20 to 40, so at y 58 its sides span x 24 to 44 and 84 to
                // 104. The arms have the same spans and rise from there to y 28, making a magnet
                // that opens upwards.
                var horseshoe = Intersect(Ring(new(64f, 58f), 30f, 20f), Box(new(0f, 58f), new(128f, 70f)));
                var arms = Union(Box(new(24f, 28f), new(20f, 30f)), Box(new(84f, 28f), new(20f, 30f)));
                return Union(horseshoe, arms);
            }
            case Powerup.Nitro:
                return Polygon(new(64f, 14f), new(88f, 54f), new(78f, 52f), new(92f, 84f), new(64f, 112f), new(36f, 84f), new(50f, 52f), new(40f, 54f));
            case Powerup.ScoreMultiplier:
            {
                var x = Union(Capsule(new(30f, 44f), new(66f, 94f), 8f), Capsule(new(66f, 44f), new(30f, 94f), 8f));
                // The digit is built from the top of a ring, kept above y 50, a slanting stroke
                // and a flat base that meets the stroke at (78, 92).
                var two = Union(Union(Intersect(Ring(new(90f, 48f), 13f, 8f), Box(new(70f, 20f), new(40f, 30f))), Capsule(new(102f, 50f), new(78f, 92f), 4.5f)), Capsule(new(78f, 92f), new(104f, 92f), 4.5f));
                return Union(x, two);
            }
            case Powerup.Headstart:
            {
                var body = Polygon(new(64f, 12f), new(84f, 40f), new(84f, 86f), new(44f, 86f), new(44f, 40f));
                var fins = Union(Polygon(new(44f, 64f), new(26f, 96f), new(44f, 88f)), Polygon(new(84f, 64f), new(102f, 96f), new(84f, 88f)));
                var flame = Polygon(new(52f, 90f), new(76f, 90f), new(64f, 116f));
                // The round window is cut last, out of the joined body, fins and flame. The
                // outline grown by 4 narrows the hole, so a dark rim shows inside it.
                return Subtract(Union(Union(body, fins), flame), Circle(new(64f, 50f), 8f));
            }
            case Powerup.SonicPulse:
                // The outer ring reaches radius 48.5, so the pulse spans about 15 to 113 and stays
                // inside the tile.
                return Union(Union(Circle(new(64f, 64f), 11f), Ring(new(64f, 64f), 28f, 7f)), Ring(new(64f, 64f), 45f, 7f));
            case Powerup.Armour:
                return Polygon(new(64f, 14f), new(104f, 28f), new(100f, 72f), new(64f, 114f), new(28f, 72f), new(24f, 28f));
            case Powerup.SaveMe:
                // Two discs make the lobes of a heart, and the triangle starts at y 60, inside
                // them, so that no gap opens between the parts.
                return Union(Union(Circle(new(46f, 50f), 22f), Circle(new(82f, 50f), 22f)), Polygon(new(26f, 60f), new(102f, 60f), new(64f, 108f)));
            default:
                return Polygon(new(72f, 10f), new(34f, 70f), new(60f, 70f), new(50f, 118f), new(94f, 52f), new(68f, 52f));
        }
    }
}
