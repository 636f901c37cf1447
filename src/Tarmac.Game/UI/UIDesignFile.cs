using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Core;

namespace Tarmac.Game.UI;

/// <summary>Reads "UI Design" into the layout dictionary and the per-screen positions <see cref="UIDesign"/> places widgets by.</summary>
internal static class UIDesignFile
{
    /// <summary>The parsed file; an empty layout (every widget keeps its place) when it is missing or unreadable.</summary>
    public static PropertyDictionary Read(string fileName)
    {
        try
        {
            if (XmlParser.SharedInstance().loadFromResourceFolder(fileName, out var dictionary, needsEncryption: false)) return dictionary;
            Debug.LogWarning($"UIDesign : no layout resource '{XmlParser.ResourceNameOf(fileName)}'; widgets keep their built positions");
        }
        catch (Exception e) when (e is FormatException or ArgumentException or InvalidOperationException or IndexOutOfRangeException)
        {
            Debug.LogError($"UIDesign : layout resource '{XmlParser.ResourceNameOf(fileName)}' is unreadable ({e.Message}); widgets keep their built positions");
        }
        return new PropertyDictionary();
    }

    public static PropertyDictionary? ScreenEntry(PropertyDictionary layout, string screenName) => layout.GetDictionary(screenName);

    /// <summary>Each named element's (xpos, ypos, zpos); entries that are not dictionaries are skipped.</summary>
    public static Dictionary<string, Vector3>? Positions(PropertyDictionary? screen)
    {
        if (screen is null) return null;
        var positions = new Dictionary<string, Vector3>(screen.Count, StringComparer.Ordinal);
        foreach (var (name, value) in screen)
        {
            var entry = value.AsDictionary;
            if (entry is null) continue;
            positions[name] = new Vector3(entry.GetFloat("xpos"), entry.GetFloat("ypos"), entry.GetFloat("zpos"));
        }
        return positions;
    }
}
