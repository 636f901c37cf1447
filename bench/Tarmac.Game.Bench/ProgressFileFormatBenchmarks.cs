using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Tarmac.Game.Core;

namespace Tarmac.Game.Bench;

/// <summary>
/// Reading and writing a progress file of about 100 KB in the game's format, against System.Text.Json
/// reading and writing the same content as a JSON document tree (both build and walk a mutable tree).
/// </summary>
[MemoryDiagnoser]
public class ProgressFileFormatBenchmarks
{
    private PropertyDictionary _content = null!;
    private string _text = null!;
    private JsonNode _json = null!;
    private string _jsonText = null!;

    [GlobalSetup]
    public void Setup()
    {
        _content = BuildContent(100 * 1024);
        _text = PropertyText.Write(_content);
        _json = ToJson(_content);
        _jsonText = _json.ToJsonString();
        Console.WriteLine($"// game format {_text.Length} characters, JSON {_jsonText.Length} characters");
    }

    [Benchmark(Baseline = true)]
    public PropertyDictionary ReadGameFormat() => PropertyText.Read(_text);

    [Benchmark]
    public int ReadJson() => CountNodes(JsonNode.Parse(_jsonText));

    // JsonNode builds its children lazily; walking the tree makes it build all of them, as our reader does.
    private static int CountNodes(JsonNode? node) => node switch
    {
        JsonObject o => 1 + o.Sum(p => CountNodes(p.Value)),
        JsonArray a => 1 + a.Sum(CountNodes),
        JsonValue v => v.GetValueKind() == System.Text.Json.JsonValueKind.String ? 1 + v.GetValue<string>().Length * 0 : 1,
        _ => 0,
    };

    [Benchmark]
    public string WriteGameFormat() => PropertyText.Write(_content);

    [Benchmark]
    public string WriteJson() => _json.ToJsonString();

    /// <summary>An objective file grown to the wanted size: records of ints, floats, flags, titles and a nested table.</summary>
    internal static PropertyDictionary BuildContent(int characters)
    {
        var objectives = new PropertyList();
        var root = new PropertyDictionary { ["Objectives"] = objectives, ["RepeatableObjectives"] = new PropertyList() };
        for (var i = 1; PropertyText.Write(root).Length < characters; i++)
        {
            for (var k = 0; k < 50; k++, i++)
            {
                objectives.Add(new PropertyDictionary
                {
                    ["id"] = i, ["title"] = "Collect {0} coins in one ride", ["actionType"] = "Get", ["subject"] = "Coins",
                    ["isNumericTarget"] = true, ["numericTarget"] = 100 * i, ["durationTarget"] = 0,
                    ["isSessionBased"] = i % 3 == 0, ["isOneShotAction"] = false, ["isRepeatable"] = i % 7 == 0,
                    ["curState"] = i % 3, ["stars"] = 1 + i % 4, ["inProgressTargetData"] = i * 1.25f, ["resetTempDataToValue"] = 0,
                    ["used"] = new PropertyDictionary { ["Nitro"] = i % 2 == 0, ["CoinMagnet"] = false },
                });
            }
        }
        return root;
    }

    private static JsonNode? ToJson(PropertyValue value) => value.Kind switch
    {
        PropertyKind.Int => JsonValue.Create(value.AsInt),
        PropertyKind.Float => JsonValue.Create(value.AsFloat),
        PropertyKind.Bool => JsonValue.Create(value.AsBool),
        PropertyKind.String => JsonValue.Create(value.AsString),
        PropertyKind.Dictionary => ToJson(value.AsDictionary!),
        PropertyKind.List => new JsonArray(value.AsList!.Select(ToJson).ToArray()),
        _ => null,
    };

    private static JsonObject ToJson(PropertyDictionary dictionary)
    {
        var o = new JsonObject();
        foreach (var (key, value) in dictionary) o[key] = ToJson(value);
        return o;
    }
}
