using System.Diagnostics;
using RL = Raylib_cs;

namespace Tarmac.Engine.Raylib;

/// <summary>
/// The TrueType fonts text meshes are drawn with: DejaVu Sans (regular, and bold for names
/// containing "Bold") with the Latin-1 glyphs, rasterised once at <see cref="BaseSize"/> pixels.
/// Without the font files it falls back to raylib's built-in font, with one warning. Also
/// measures text for the engine, so layout and drawing agree to the pixel.
/// </summary>
internal sealed unsafe class FontLibrary : IFontMetrics, IDisposable
{
    public const int BaseSize = 64;

    private readonly Dictionary<string, LoadedFont> _fonts = new(StringComparer.OrdinalIgnoreCase);
    private readonly LoadedFont _regular;
    private readonly LoadedFont? _bold;

    public FontLibrary()
    {
        var regularPath = FindFont("DejaVu Sans", "DejaVuSans.ttf");
        var boldPath = FindFont("DejaVu Sans:bold", "DejaVuSans-Bold.ttf");
        if (regularPath is null)
        {
            Debug.LogWarning("Fonts : DejaVu Sans not found (install fonts-dejavu-core); using raylib's built-in font");
            _regular = new LoadedFont(RL.Raylib.GetFontDefault(), owned: false);
        }
        else
        {
            _regular = Load(regularPath);
            if (boldPath is not null) _bold = Load(boldPath);
        }
    }

    public bool UsingFallback => !_regular.Owned;

    public LoadedFont Resolve(string? fontName)
    {
        if (string.IsNullOrEmpty(fontName)) return _regular;
        if (_fonts.TryGetValue(fontName, out var known)) return known;
        var font = _bold is not null && fontName.Contains("Bold", StringComparison.OrdinalIgnoreCase) ? _bold : _regular;
        _fonts[fontName] = font;
        return font;
    }

    public float MeasureWidth(string? fontName, ReadOnlySpan<char> line, float fontSize)
    {
        var font = Resolve(fontName);
        var width = 0f;
        foreach (var c in line) width += font.Advance(c);
        return width * fontSize / font.Font.BaseSize;
    }

    private static LoadedFont Load(string path)
    {
        // Printable ASCII and Latin-1: umlauts and accents in player names and labels.
        var codepoints = new int[95 + 96];
        for (var i = 0; i < 95; i++) codepoints[i] = 32 + i;
        for (var i = 0; i < 96; i++) codepoints[95 + i] = 160 + i;
        var font = RL.Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
        RL.Raylib.SetTextureFilter(font.Texture, RL.TextureFilter.Bilinear);
        return new LoadedFont(font, owned: true);
    }

    /// <summary>The setting that points at a folder holding the font files, instead of the system's.</summary>
    public const string FontFolderVariable = "TARMAC_FONT_DIR";

    /// <summary>Looks the font up in the folder the setting names, else with fontconfig, then in the usual folders.</summary>
    private static string? FindFont(string pattern, string fileName)
    {
        var configured = Environment.GetEnvironmentVariable(FontFolderVariable);
        if (!string.IsNullOrEmpty(configured))
        {
            var candidate = Path.Combine(configured, fileName);
            return File.Exists(candidate) ? candidate : null;
        }
        try
        {
            var start = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add("--format=%{file}");
            start.ArgumentList.Add(pattern);
            using var process = Process.Start(start);
            if (process is not null)
            {
                var found = process.StandardOutput.ReadToEnd().Trim();
                process.WaitForExit(2000);
                if (found.EndsWith(fileName, StringComparison.Ordinal) && File.Exists(found)) return found;
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // No fontconfig: try the folders below.
        }
        string[] folders = ["/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/dejavu", "/usr/share/fonts/TTF", "/usr/local/share/fonts", Path.Combine(AppContext.BaseDirectory, "Fonts")];
        foreach (var folder in folders)
        {
            var candidate = Path.Combine(folder, fileName);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public void Dispose()
    {
        if (_regular.Owned) RL.Raylib.UnloadFont(_regular.Font);
        if (_bold is { Owned: true }) RL.Raylib.UnloadFont(_bold.Font);
    }
}

/// <summary>A loaded font with its glyphs looked up by character for the Latin-1 range.</summary>
internal sealed unsafe class LoadedFont
{
    private readonly int[] _glyphIndex = new int[256];
    private readonly float[] _advance = new float[256];
    private readonly int _fallbackGlyph;

    public LoadedFont(RL.Font font, bool owned)
    {
        Font = font;
        Owned = owned;
        _fallbackGlyph = RL.Raylib.GetGlyphIndex(font, '?');
        for (var c = 0; c < 256; c++)
        {
            var index = RL.Raylib.GetGlyphIndex(font, c);
            _glyphIndex[c] = index;
            var glyph = font.Glyphs[index];
            // raylib's built-in font has no advances; its own text drawing leaves one pixel between letters.
            _advance[c] = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[index].Width + 1f;
        }
    }

    public RL.Font Font { get; }

    public bool Owned { get; }

    public int GlyphIndex(char c) => c < 256 ? _glyphIndex[c] : _fallbackGlyph;

    public float Advance(char c) => c < 256 ? _advance[c] : _advance['?'];
}
