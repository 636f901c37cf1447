using System.Buffers;
using System.Collections;
using System.Text;
using Microsoft.Extensions.Primitives;

namespace Tarmac.Server.Protocol;

/// <summary>
/// The game's url-encoded form, read straight off the request body. Every request the game
/// sends is two or three short fields, and the framework's general form reader (content-type
/// parsing, a dictionary, a task and a string per key) was a quarter of a page read's garbage.
/// Only plain forms are read here: a form with a repeated, empty or overlong key, too many fields
/// or anything else unusual goes to the framework's reader with the same bytes, so that every
/// odd form is answered as it always was.
/// </summary>
internal sealed class ProtocolForm : IFormCollection
{
    private const string UrlEncoded = "application/x-www-form-urlencoded";
    private const int MaxFields = 16;
    private const int MaxKeyLength = 64;

    /// <summary>The keys the game sends, so that reading them makes no string.</summary>
    private static readonly string[] s_knownKeys = ["message_type", "data", "signature"];

    private readonly string[] _keys;
    private readonly string[] _values;

    private ProtocolForm(string[] keys, string[] values)
    {
        _keys = keys;
        _values = values;
    }

    /// <summary>
    /// Reads the request's form: its own way for a plain url-encoded body, else the framework's
    /// (which also throws what it always threw for a form too large or unreadable).
    /// </summary>
    public static async ValueTask<IFormCollection> ReadAsync(HttpContext context, long maxBytes)
    {
        var request = context.Request;
        if (!IsPlain(request) || request.ContentLength is not { } length || length > maxBytes)
            return await request.ReadFormAsync(context.RequestAborted);

        var reader = request.BodyReader;
        while (true)
        {
            var read = await reader.ReadAsync(context.RequestAborted);
            if (read.Buffer.Length > length)
            {
                // More than the length said: the framework's reader decides what that is.
                reader.AdvanceTo(read.Buffer.Start);
                return await request.ReadFormAsync(context.RequestAborted);
            }
            if (read.IsCompleted || read.Buffer.Length == length)
            {
                var body = read.Buffer;
                var form = read.Buffer.Length == length ? TryParse(body) : null;
                if (form is not null)
                {
                    reader.AdvanceTo(body.End);
                    return form;
                }
                // An unusual form: the framework reads the same bytes again, from a copy.
                var copy = body.ToArray();
                reader.AdvanceTo(body.End);
                request.Body = new MemoryStream(copy, writable: false);
                return await request.ReadFormAsync(context.RequestAborted);
            }
            reader.AdvanceTo(read.Buffer.Start, read.Buffer.End);
        }
    }

    /// <summary>Whether the request says it is a url-encoded form, with no parameters (the framework's reader takes the rest).</summary>
    public static bool IsPlain(HttpRequest request) => string.Equals(request.ContentType, UrlEncoded, StringComparison.OrdinalIgnoreCase);

    /// <summary>The form when it is plain (each field once, each key 1..64 characters, at most 16 fields), else null.</summary>
    internal static ProtocolForm? TryParse(ReadOnlySequence<byte> body)
    {
        if (body.Length == 0)
            return new ProtocolForm([], []);
        var rented = body.IsSingleSegment ? null : ArrayPool<byte>.Shared.Rent((int)body.Length);
        try
        {
            ReadOnlySpan<byte> text;
            if (rented is null)
            {
                text = body.FirstSpan;
            }
            else
            {
                body.CopyTo(rented);
                text = rented.AsSpan(0, (int)body.Length);
            }
            return TryParse(text);
        }
        finally
        {
            if (rented is not null)
                ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private static ProtocolForm? TryParse(ReadOnlySpan<byte> text)
    {
        var fields = text.Count((byte)'&') + 1;
        if (fields > MaxFields)
            return null;
        var keys = new string[fields];
        var values = new string[fields];
        var field = 0;
        foreach (var range in text.Split((byte)'&'))
        {
            var pair = text[range];
            var equals = pair.IndexOf((byte)'=');
            if (equals <= 0 || equals > MaxKeyLength)
                return null;
            var key = Decode(pair[..equals], known: true);
            var value = Decode(pair[(equals + 1)..], known: false);
            if (key is null || value is null || IndexOf(keys.AsSpan(0, field), key) >= 0)
                return null;
            keys[field] = key;
            values[field] = value;
            field++;
        }
        return new ProtocolForm(keys, values);
    }

    /// <summary>
    /// Form decoding: '+' is a space, %XX a byte (a broken escape stays as it is), the bytes UTF-8.
    /// Null for text that is not ASCII or does not decode to UTF-8: the framework keeps such
    /// escapes as they were written, and it reads those forms.
    /// </summary>
    private static string? Decode(ReadOnlySpan<byte> encoded, bool known)
    {
        if (!Ascii.IsValid(encoded))
            return null;
        if (encoded.IndexOfAny((byte)'+', (byte)'%') < 0)
            return known && Known(encoded) is { } name ? name : Encoding.ASCII.GetString(encoded);
        var rented = ArrayPool<byte>.Shared.Rent(encoded.Length);
        try
        {
            var length = 0;
            for (var i = 0; i < encoded.Length; i++)
            {
                var b = encoded[i];
                if (b == '+')
                {
                    b = (byte)' ';
                }
                else if (b == '%' && i + 2 < encoded.Length && HexValue(encoded[i + 1]) is var high and >= 0 && HexValue(encoded[i + 2]) is var low and >= 0)
                {
                    b = (byte)((high << 4) | low);
                    i += 2;
                }
                rented[length++] = b;
            }
            var decoded = rented.AsSpan(0, length);
            if (!System.Text.Unicode.Utf8.IsValid(decoded))
                return null;
            return known && Known(decoded) is { } name ? name : Encoding.UTF8.GetString(decoded);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private static string? Known(ReadOnlySpan<byte> key)
    {
        foreach (var name in s_knownKeys)
        {
            if (key.Length == name.Length && Ascii.Equals(key, name))
                return name;
        }
        return null;
    }

    private static int HexValue(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
        _ => -1,
    };

    public StringValues this[string key] => TryGetValue(key, out var value) ? value : StringValues.Empty;

    public int Count => _keys.Length;

    public ICollection<string> Keys => _keys;

    public IFormFileCollection Files => s_noFiles;

    private static readonly FormFileCollection s_noFiles = [];

    // Keys match regardless of case, as in the framework's forms.
    public bool ContainsKey(string key) => IndexOf(_keys, key) >= 0;

    public bool TryGetValue(string key, out StringValues value)
    {
        var at = IndexOf(_keys, key);
        value = at >= 0 ? _values[at] : StringValues.Empty;
        return at >= 0;
    }

    private static int IndexOf(ReadOnlySpan<string> keys, string key)
    {
        for (var i = 0; i < keys.Length; i++)
        {
            if (string.Equals(keys[i], key, StringComparison.OrdinalIgnoreCase))
                return i;
        }
        return -1;
    }

    public IEnumerator<KeyValuePair<string, StringValues>> GetEnumerator()
    {
        for (var i = 0; i < _keys.Length; i++)
            yield return new KeyValuePair<string, StringValues>(_keys[i], _values[i]);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
