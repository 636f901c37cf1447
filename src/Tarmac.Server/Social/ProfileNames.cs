using System.Globalization;
using System.Text;

namespace Tarmac.Server.Social;

/// <summary>
/// What a profile's display name may be, and when two names are too alike to tell apart on a
/// board: the same letters ignoring case, accents, spacing and punctuation, and the digits that
/// pass for letters (0 for o, 1 for l). Names the game itself shows are reserved.
/// </summary>
internal static class ProfileNames
{
    public const int MinLength = 3;
    public const int MaxLength = 16;

    private static readonly string[] s_reserved = ["player", "admin", "administrator", "moderator", "tarmac", "server", "system", "guest"];

    /// <summary>Null when <paramref name="name"/> is a fit display name; otherwise why not.</summary>
    public static string? Problem(string? name)
    {
        if (name is null) return "name missing";
        if (name.Length < MinLength || name.Length > MaxLength) return $"name must be {MinLength} to {MaxLength} characters";
        if (name[0] == ' ' || name[^1] == ' ' || name.Contains("  ", StringComparison.Ordinal)) return "name has spaces at an end or in a row";
        foreach (var c in name)
        {
            // Latin-1 letters only: the boards' font shows nothing else, and look-alike scripts would pass for other players.
            var letter = c < 256 && char.IsLetter(c);
            if (!letter && !char.IsAsciiDigit(c) && c is not (' ' or '-' or '_' or '.')) return "name may hold letters, digits, spaces, '-', '_' and '.' only";
        }
        var key = Key(name);
        if (key.Length < 2) return "name needs at least two letters or digits";
        if (s_reserved.Any(r => Key(r) == key)) return "name is reserved";
        return null;
    }

    /// <summary>The form two names are compared in; equal keys are the same name to a reader.</summary>
    public static string Key(string name)
    {
        var decomposed = name.Normalize(NormalizationForm.FormD);
        var key = new StringBuilder(decomposed.Length);
        foreach (var c in decomposed)
        {
            if (CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.NonSpacingMark) continue;
            var lower = char.ToLowerInvariant(c);
            switch (lower)
            {
                case ' ' or '-' or '_' or '.': continue;
                case '0': lower = 'o'; break;
                case '1' or 'i': lower = 'l'; break;
                case '5': lower = 's'; break;
                case '3': lower = 'e'; break;
                case 'ß': key.Append("ss"); continue;
                case 'æ': key.Append("ae"); continue;
                case 'ø': lower = 'o'; break;
            }
            key.Append(lower);
        }
        return key.ToString();
    }
}
