namespace Tarmac.Game.Track;

/// <summary>One entry of the road's placement list: which chunk, with which scenery.</summary>
public sealed record PlacementEntry(string? ChunkType, string? PropType);

/// <summary>The parsed "ChunkPlacementData": the placement entries in road order, from the list under key "0".</summary>
public sealed class PlacementData
{
    public List<PlacementEntry> Entries { get; } = new();

    /// <summary>Builds the entries from the parsed file: a dictionary whose "0" holds a list of dictionaries.</summary>
    public static PlacementData FromDictionary(IReadOnlyDictionary<string, object?>? root)
    {
        var data = new PlacementData();
        if (root is null || !root.TryGetValue(CChunkManager.kPlacementList, out var listValue) || listValue is not System.Collections.IEnumerable list || listValue is string)
        {
            Tarmac.Engine.Debug.LogError("CChunkManager : ChunkPlacementData has no placement list under \"0\"");
            return data;
        }
        foreach (var item in list)
        {
            if (item is IReadOnlyDictionary<string, object?> entry)
            {
                data.Entries.Add(new PlacementEntry(
                    entry.TryGetValue(CChunkManager.kChunkType, out var c) ? c?.ToString() : null,
                    entry.TryGetValue(CChunkManager.kPropType, out var p) ? p?.ToString() : null));
            }
            else
            {
                data.Entries.Add(new PlacementEntry(null, null));
            }
        }
        return data;
    }

    public static PlacementData Parse(string text) => FromDictionary(NestedText.ReadDictionary(text));
}

/// <summary>
/// Reads the game's nested text format far enough for the placement list: dictionaries in braces,
/// lists in brackets, each level framed by a longer run of '#'. Scalars stay text.
/// </summary>
internal static class NestedText
{
    public static IReadOnlyDictionary<string, object?>? ReadDictionary(string text)
    {
        text = text.Trim().TrimStart('\uFEFF');
        return text.StartsWith('{') && text.EndsWith('}') ? ReadDictionary(text, 0) : null;
    }

    private static Dictionary<string, object?> ReadDictionary(string text, int depth)
    {
        var result = new Dictionary<string, object?>(StringComparer.Ordinal);
        var inner = Inner(text, depth);
        foreach (var entry in Split(inner, depth))
        {
            var colon = entry.IndexOf(':');
            if (colon < 0) continue;
            result[entry[..colon]] = ReadValue(entry[(colon + 1)..], depth + 1);
        }
        return result;
    }

    private static List<object?> ReadList(string text, int depth)
    {
        var result = new List<object?>();
        foreach (var item in Split(Inner(text, depth), depth)) result.Add(ReadValue(item, depth + 1));
        return result;
    }

    private static object? ReadValue(string text, int depth)
    {
        var frame = new string('#', depth);
        if (text.StartsWith(frame + "{", StringComparison.Ordinal)) return ReadDictionary(text, depth);
        if (text.StartsWith(frame + "[", StringComparison.Ordinal)) return ReadList(text, depth);
        return text;
    }

    private static string Inner(string text, int depth)
    {
        var length = text.Length - 2 * (depth + 1);
        return length <= 0 ? string.Empty : text.Substring(depth + 1, length);
    }

    /// <summary>Splits at each ',' followed by exactly <paramref name="depth"/> '#' and then no further '#'.</summary>
    private static List<string> Split(string inner, int depth)
    {
        var parts = new List<string>();
        if (inner.Length == 0) return parts;
        var start = 0;
        for (var i = 0; i < inner.Length; i++)
        {
            if (inner[i] != ',') continue;
            var run = 0;
            while (i + 1 + run < inner.Length && inner[i + 1 + run] == '#') run++;
            if (run != depth) continue;
            parts.Add(inner[start..i]);
            start = i + 1 + depth;
        }
        parts.Add(inner[start..]);
        return parts;
    }
}
