using System.Text.Json;
using Tarmac.Game.Core;

namespace Tarmac.Game.Online;

/// <summary>The server's JSON turned into the game's property dictionaries, which every screen already reads.</summary>
internal static class ServerJson
{
    /// <summary>Nesting the game's answers never exceed; deeper text is not the server talking.</summary>
    public const int MaxDepth = 16;

    private static readonly JsonDocumentOptions s_options = new() { MaxDepth = MaxDepth };

    /// <summary>Parses <paramref name="body"/>; null (with the reason) when it is not a JSON object.</summary>
    public static PropertyDictionary? ParseObject(string body, out string? error)
    {
        error = null;
        try
        {
            using var document = JsonDocument.Parse(body, s_options);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "the answer is not a JSON object";
                return null;
            }
            return ToDictionary(document.RootElement);
        }
        catch (JsonException e)
        {
            error = "the answer is not JSON (" + e.Message + ")";
            return null;
        }
    }

    public static PropertyDictionary ToDictionary(JsonElement element)
    {
        var dictionary = new PropertyDictionary();
        foreach (var property in element.EnumerateObject())
            dictionary.Set(property.Name, ToValue(property.Value));
        return dictionary;
    }

    private static PropertyValue ToValue(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => ToDictionary(element),
        JsonValueKind.Array => ToList(element),
        JsonValueKind.String => element.GetString(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        // Whole numbers the game's ints can hold stay ints; anything else is a float, as the save format does.
        JsonValueKind.Number => element.TryGetInt32(out var whole) ? PropertyValue.From(whole) : PropertyValue.From((float)element.GetDouble()),
        _ => PropertyValue.None,
    };

    private static PropertyList ToList(JsonElement element)
    {
        var list = new PropertyList(element.GetArrayLength());
        foreach (var item in element.EnumerateArray())
            list.Add(ToValue(item));
        return list;
    }

    /// <summary>Writes a message-data dictionary (numbers of any width, text, flags, nested dictionaries and lists).</summary>
    public static void Write(Utf8JsonWriter json, IReadOnlyDictionary<string, object?> values)
    {
        json.WriteStartObject();
        foreach (var (key, value) in values)
        {
            json.WritePropertyName(key);
            WriteValue(json, value);
        }
        json.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter json, object? value)
    {
        switch (value)
        {
            case null: json.WriteNullValue(); break;
            case string s: json.WriteStringValue(s); break;
            case bool b: json.WriteBooleanValue(b); break;
            case int i: json.WriteNumberValue(i); break;
            case long l: json.WriteNumberValue(l); break;
            case float f: json.WriteNumberValue(f); break;
            case double d: json.WriteNumberValue(d); break;
            case IReadOnlyDictionary<string, object?> nested: Write(json, nested); break;
            case System.Collections.IEnumerable items:
                json.WriteStartArray();
                foreach (var item in items) WriteValue(json, item);
                json.WriteEndArray();
                break;
            default: throw new ArgumentException($"ServerJson : cannot send a {value.GetType().Name}", nameof(value));
        }
    }
}
