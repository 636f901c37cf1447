using System.Globalization;
using System.Text;

namespace Tarmac.Game.Core;

/// <summary>
/// The game's nested text format for property dictionaries (what <see cref="XmlParser"/> reads and
/// writes). Containers at depth d are framed by d '#' characters, so each level splits with a plain
/// character scan. The reader keeps the old quirks that shipped files depend on: frames are cut by
/// length without being checked, an empty list reads back as one empty string, a list inside a list
/// reads back as a string.
/// </summary>
public static class PropertyText
{
    /// <summary>Deeper text than this is refused rather than risk running out of stack on a hostile file.</summary>
    public const int MaximumDepth = 64;

    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    // ---- writer ----

    /// <summary>The text of <paramref name="dictionary"/> as a whole file (depth 0).</summary>
    public static string Write(PropertyDictionary dictionary)
    {
        var sb = new StringBuilder(256);
        WriteDictionary(sb, dictionary, 0);
        return sb.ToString();
    }

    public static void Write(StringBuilder sb, PropertyValue value, int depth)
    {
        switch (value.Kind)
        {
            case PropertyKind.Dictionary:
                WriteDictionary(sb, value.AsDictionary!, depth);
                break;
            case PropertyKind.List:
                WriteList(sb, value.AsList!, depth);
                break;
            default:
                WriteScalar(sb, value);
                break;
        }
    }

    public static void WriteDictionary(StringBuilder sb, PropertyDictionary dictionary, int depth)
    {
        sb.Append('#', depth).Append('{');
        var first = true;
        foreach (var (key, value) in dictionary)
        {
            if (!first) sb.Append(',').Append('#', depth);
            first = false;
            sb.Append(key).Append(':');
            Write(sb, value, depth + 1);
        }
        sb.Append('}').Append('#', depth);
    }

    public static void WriteList(StringBuilder sb, PropertyList list, int depth)
    {
        sb.Append('#', depth).Append('[');
        for (var i = 0; i < list.Count; i++)
        {
            if (i > 0) sb.Append(',').Append('#', depth);
            Write(sb, list[i], depth + 1);
        }
        sb.Append(']').Append('#', depth);
    }

    private static void WriteScalar(StringBuilder sb, PropertyValue value)
    {
        Span<char> buffer = stackalloc char[32];
        switch (value.Kind)
        {
            case PropertyKind.Int:
                sb.Append(value.AsInt);
                break;
            case PropertyKind.Float:
                // Seven significant digits in the general format: whole floats lose their point
                // and big or tiny ones go to exponent form, as every existing file has them.
                value.AsFloat.TryFormat(buffer, out var written, "G7", Invariant);
                sb.Append(buffer[..written]);
                break;
            case PropertyKind.Bool:
                sb.Append(value.AsBool ? "True" : "False");
                break;
            case PropertyKind.String:
                sb.Append(value.AsString);
                break;
        }
    }

    // ---- reader ----

    /// <summary>Reads a whole file's text. Throws <see cref="FormatException"/> when a container is shorter than its own frame.</summary>
    public static PropertyDictionary Read(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var start = text.Length > 0 && text[0] == '\uFEFF' ? 1 : 0;
        return ReadDictionary(text, start, text.Length, 0);
    }

    /// <summary>Reads the dictionary in <paramref name="text"/>[start, end) written at <paramref name="depth"/>.</summary>
    public static PropertyDictionary ReadDictionary(string text, int start, int end, int depth) =>
        ReadDictionary(text, start, end, depth, new StringCache());

    public static PropertyList ReadList(string text, int start, int end, int depth) =>
        ReadList(text, start, end, depth, new StringCache());

    private static PropertyDictionary ReadDictionary(string text, int start, int end, int depth, StringCache strings)
    {
        var dictionary = new PropertyDictionary();
        ReadPieces(text, start, end, depth, dictionary, null, strings);
        return dictionary;
    }

    private static PropertyList ReadList(string text, int start, int end, int depth, StringCache strings)
    {
        var list = new PropertyList();
        ReadPieces(text, start, end, depth, null, list, strings);
        return list;
    }

    /// <summary>
    /// Keys and short values repeat in every record of a catalogue; one string per distinct text
    /// keeps a large file's read from allocating the same key thousands of times.
    /// </summary>
    private sealed class StringCache
    {
        private const int LongestCached = 48;
        private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
        private readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> _lookup;

        public StringCache() => _lookup = _strings.GetAlternateLookup<ReadOnlySpan<char>>();

        public string Get(ReadOnlySpan<char> text)
        {
            if (text.Length == 0) return string.Empty;
            if (text.Length > LongestCached) return new string(text);
            if (_lookup.TryGetValue(text, out var known)) return known;
            var made = new string(text);
            _strings[made] = made;
            return made;
        }
    }

    /// <summary>
    /// Cuts the frame off by length, splits the inner text at commas outside brackets (skipping the
    /// separator's '#' run blindly) and reads every piece into the dictionary or the list.
    /// </summary>
    private static void ReadPieces(string text, int start, int end, int depth, PropertyDictionary? dictionary, PropertyList? list, StringCache strings)
    {
        if (depth > MaximumDepth) throw new FormatException($"nesting deeper than {MaximumDepth}");
        var frame = depth + 1;
        if (end - start < 2 * frame) throw new FormatException($"a container of {end - start} characters is shorter than its frame at depth {depth}");
        var innerEnd = end - frame;
        var pieceStart = start + frame;
        var level = 0;
        var i = pieceStart;
        while (i < innerEnd)
        {
            var c = text[i];
            if (c is '{' or '[') level++;
            else if (c is '}' or ']') level--;
            else if (c == ',' && level == 0)
            {
                ReadPiece(text, pieceStart, i, depth, dictionary, list, strings);
                i += frame;
                pieceStart = i;
                continue;
            }
            i++;
        }
        // The piece in progress is always added, so an empty inner text gives one empty piece.
        ReadPiece(text, Math.Min(pieceStart, innerEnd), innerEnd, depth, dictionary, list, strings);
    }

    private static void ReadPiece(string text, int start, int end, int depth, PropertyDictionary? dictionary, PropertyList? list, StringCache strings)
    {
        if (list is not null)
        {
            list.Add(StartsContainer(text, start, end, depth + 1, '{')
                ? ReadDictionary(text, start, end, depth + 1, strings)
                : ReadScalar(text.AsSpan(start, end - start), strings));
            return;
        }
        var colon = text.IndexOf(':', start, end - start);
        if (colon < 0) return;
        var key = strings.Get(text.AsSpan(start, colon - start));
        var valueStart = colon + 1;
        PropertyValue value;
        if (StartsContainer(text, valueStart, end, depth + 1, '{')) value = ReadDictionary(text, valueStart, end, depth + 1, strings);
        else if (StartsContainer(text, valueStart, end, depth + 1, '[')) value = ReadList(text, valueStart, end, depth + 1, strings);
        else value = ReadScalar(text.AsSpan(valueStart, end - valueStart), strings);
        dictionary!.Set(key, value);
    }

    /// <summary>True when text[start, end) begins with <paramref name="hashes"/> '#' and then <paramref name="bracket"/>.</summary>
    private static bool StartsContainer(string text, int start, int end, int hashes, char bracket)
    {
        if (end - start < hashes + 1) return false;
        for (var k = 0; k < hashes; k++)
        {
            if (text[start + k] != '#') return false;
        }
        return text[start + hashes] == bracket;
    }

    /// <summary>A scalar's text: an int if it is one, else a float, else a boolean in any letter case, else the text.</summary>
    public static PropertyValue ReadScalar(ReadOnlySpan<char> text) => ReadScalar(text, null);

    private static PropertyValue ReadScalar(ReadOnlySpan<char> text, StringCache? strings)
    {
        if (MayBeNumber(text))
        {
            if (int.TryParse(text, NumberStyles.Integer, Invariant, out var i)) return i;
            if (float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, Invariant, out var f)) return f;
        }
        if (text.Equals("true", StringComparison.OrdinalIgnoreCase)) return true;
        if (text.Equals("false", StringComparison.OrdinalIgnoreCase)) return false;
        return strings is null ? new string(text) : strings.Get(text);
    }

    /// <summary>
    /// False only for text that neither number parser could accept: after the white space they allow,
    /// a number starts with a digit, a sign or a point, or is one of the infinity and not-a-number words.
    /// Saves trying two parsers on every string value.
    /// </summary>
    private static bool MayBeNumber(ReadOnlySpan<char> text)
    {
        var k = 0;
        while (k < text.Length && (text[k] == ' ' || (text[k] >= '\t' && text[k] <= '\r'))) k++;
        if (k == text.Length) return false;
        var c = text[k];
        return char.IsAsciiDigit(c) || c is '+' or '-' or '.' or 'I' or 'i' or 'N' or 'n' or '\u221E';
    }
}
