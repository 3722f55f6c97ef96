using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orrin.Media;

/// <summary>
/// A loaded bank: the JSON manifest "Audio/&lt;name&gt;.bank.json" of the streaming or built-in folder,
/// {"events": {name: {"sound": file, "volume", "pitch", "loop", "maxDistance"}},
///  "parameters": {name: {"target": "volume"|"pitch", "min", "max", "from", "to", "default"}}},
/// sound files relative to the manifest.
/// </summary>
public sealed class SoundBank
{
    public const string Folder = "Audio";
    public const string Extension = ".bank.json";

    SoundBank(string name, string path, Dictionary<string, BankEvent> events, Dictionary<string, BankParameter> parameters)
    {
        Name = name;
        Path = path;
        Events = events;
        Parameters = parameters;
    }

    public string Name { get; }
    /// <summary>The manifest's full path.</summary>
    public string Path { get; }
    public IReadOnlyDictionary<string, BankEvent> Events { get; }
    public IReadOnlyDictionary<string, BankParameter> Parameters { get; }
    /// <summary>Every sound file its events name, once each, in event order.</summary>
    public IEnumerable<string> SoundPaths => Events.Values.Select(e => e.SoundPath).Distinct(StringComparer.Ordinal);

    /// <summary>The manifest of that name, the streaming folder's before the built-in one's; null when neither has it.</summary>
    public static string? Find(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains("..", StringComparison.Ordinal) || System.IO.Path.IsPathRooted(name)) return null;
        foreach (var root in new[] { AppPaths.StreamingAssets, AppPaths.Builtin })
        {
            var p = root + "/" + Folder + "/" + name + Extension;
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Reads a manifest; throws InvalidDataException when it is not one.</summary>
    public static SoundBank Read(string name, string path)
    {
        JsonObject root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new InvalidDataException("not a JSON object");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(e.Message);
        }
        var dir = System.IO.Path.GetDirectoryName(path)!.Replace('\\', '/');
        var events = new Dictionary<string, BankEvent>(StringComparer.Ordinal);
        if (root["events"] is JsonObject evs)
        {
            foreach (var (key, node) in evs)
            {
                if (node is not JsonObject e) throw new InvalidDataException($"event {key} is not an object");
                var sound = e["sound"]?.GetValue<string>() ?? throw new InvalidDataException($"event {key} names no sound");
                events[key] = new BankEvent(key, dir + "/" + sound, Number(e, "volume", 1), Number(e, "pitch", 1),
                    e["loop"]?.GetValue<bool>() ?? false, Number(e, "maxDistance", 50));
            }
        }
        var parameters = new Dictionary<string, BankParameter>(StringComparer.Ordinal);
        if (root["parameters"] is JsonObject ps)
        {
            foreach (var (key, node) in ps)
            {
                if (node is not JsonObject p) throw new InvalidDataException($"parameter {key} is not an object");
                var target = (p["target"]?.GetValue<string>() ?? "volume") switch
                {
                    "volume" => ParameterTarget.Volume,
                    "pitch" => ParameterTarget.Pitch,
                    var other => throw new InvalidDataException($"parameter {key}: unknown target {other}"),
                };
                var min = Number(p, "min", 0);
                var max = Number(p, "max", 1);
                parameters[key] = new BankParameter(key, target, min, max, Number(p, "from", 0), Number(p, "to", 1), Number(p, "default", max));
            }
        }
        return new SoundBank(name, path, events, parameters);
    }

    static float Number(JsonObject o, string key, float fallback)
    {
        try { return o[key] is { } n ? n.GetValue<float>() : fallback; }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            throw new InvalidDataException($"{key} is not a number");
        }
    }
}
