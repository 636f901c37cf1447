using System.Globalization;
using System.Text;

namespace Tarmac.Server.Protocol;

/// <summary>
/// A player's name is display data: whatever arrives is made fit for the boards rather than
/// costing the player the score. Control characters go, and a name over the limit is cut at
/// the last whole text element that fits, so no surrogate pair or combining sequence is split.
/// </summary>
internal static class DisplayName
{
    /// <summary>Most UTF-16 units a stored name keeps.</summary>
    public const int MaxLength = 64;

    public static string Clean(string name)
    {
        var stripped = name;
        if (name.Any(char.IsControl))
        {
            var builder = new StringBuilder(name.Length);
            foreach (var c in name)
            {
                if (!char.IsControl(c))
                    builder.Append(c);
            }
            stripped = builder.ToString();
        }
        if (stripped.Length <= MaxLength)
            return stripped;
        var end = 0;
        var elements = StringInfo.GetTextElementEnumerator(stripped);
        while (elements.MoveNext())
        {
            var next = elements.ElementIndex + elements.GetTextElement().Length;
            if (next > MaxLength)
                break;
            end = next;
        }
        return stripped[..end];
    }
}
