using System.Security.Cryptography;

namespace Tarmac.Server.Social;

/// <summary>Short codes a player reads out to a friend: 8 characters without the ones that look alike (0/O, 1/I).</summary>
internal static class FriendCodes
{
    public const int Length = 8;
    private const string Alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    public static string New() => RandomNumberGenerator.GetString(Alphabet, Length);

    /// <summary>The code as typed, upper-cased, spaces and dashes dropped; null when it cannot be a code.</summary>
    public static string? Normalise(string? typed)
    {
        if (typed is null || typed.Length > 32) return null;
        Span<char> code = stackalloc char[Length];
        var n = 0;
        foreach (var c in typed)
        {
            if (c is ' ' or '-') continue;
            var upper = char.ToUpperInvariant(c);
            if (n == Length || !Alphabet.Contains(upper, StringComparison.Ordinal)) return null;
            code[n++] = upper;
        }
        return n == Length ? new string(code) : null;
    }
}
