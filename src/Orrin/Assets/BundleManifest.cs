/*
 * Holds which bundle depends on which, and each bundle's hash, in memory and as JSON. Create
 * builds the table from listed bundles and Parse from JSON text; both hand the private constructor
 * a map for lookup by name and a list that keeps the order of the names. ToJson writes in that
 * order, so Parse gets the same order back. The query methods leave the table unchanged and answer
 * unknown names with empty results, not exceptions.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orrin.Assets;

/// <summary>
/// The dependency table of every bundle, the asset "assetbundlemanifest" of the bundle "ABAsset":
/// JSON {"bundles": {name: {"deps": [...], "hash": "..."}}} with names as stored ("guid_hash.assetbundles").
/// </summary>
public sealed class BundleManifest : Asset
{
    public const string AssetName = "assetbundlemanifest";

    /// <summary>
    /// Keys compare ordinally, so names that differ only in case are different bundles. Each key
    /// also stands once in _order, which ToJson relies on when it indexes this map.
    /// </summary>
    readonly Dictionary<string, (string[] Deps, string Hash)> _bundles;
    readonly List<string> _order;

    BundleManifest(string name, Dictionary<string, (string[] Deps, string Hash)> bundles, List<string> order) : base(name)
    {
        _bundles = bundles;
        _order = order;
    }

    public static BundleManifest Create(IEnumerable<(string Name, string Hash, IEnumerable<string> Deps)> bundles)
    {
        var map = new Dictionary<string, (string[], string)>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var (n, h, d) in bundles)
        {
            // A repeated name keeps its first position but takes the dependencies and hash of its
            // last entry: A, B, A gives the order A, B with the second A's data.
            if (!map.ContainsKey(n)) order.Add(n);
            map[n] = (d.ToArray(), h);
        }
        return new BundleManifest(AssetName, map, order);
    }

    public static BundleManifest Parse(string name, string json)
    {
        var root = JsonNode.Parse(json) as JsonObject ?? throw new InvalidDataException("the manifest is not a JSON object");
        if (root["bundles"] is not JsonObject bundles) throw new InvalidDataException("the manifest has no \"bundles\" object");
        var map = new Dictionary<string, (string[], string)>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var (n, v) in bundles)
        {
            if (v is not JsonObject o) throw new InvalidDataException($"bundle \"{n}\" is not an object");
            // A missing "deps", or one that is not an array, means no dependencies, but a null
            // inside the array throws.
            var deps = (o["deps"] as JsonArray)?.Select(d => d?.GetValue<string>() ?? throw new InvalidDataException($"null dependency of \"{n}\"")).ToArray() ?? [];
            var hash = o["hash"]?.GetValue<string>() ?? "";
            order.Add(n);
            map[n] = (deps, hash);
        }
        return new BundleManifest(name, map, order);
    }

    public string ToJson()
    {
        var bundles = new JsonObject();
        foreach (var n in _order)
        {
            var (deps, hash) = _bundles[n];
            bundles[n] = new JsonObject { ["deps"] = new JsonArray(deps.Select(d => (JsonNode?)d).ToArray()), ["hash"] = hash };
        }
        return new JsonObject { ["bundles"] = bundles }.ToJsonString(new JsonSerializerOptions { WriteIndented = false });
    }

    public string[] BundleNames => _order.ToArray();

    public string HashOf(string name) => _bundles.TryGetValue(name, out var b) ? b.Hash : "";

    /// <summary>
    /// Returns a copy, so a caller that changes the array leaves the table as it was.
    /// </summary>
    public string[] GetDirectDependencies(string name) => _bundles.TryGetValue(name, out var b) ? b.Deps.ToArray() : [];

    /// <summary>Direct and indirect dependencies, breadth-first in listed order, without duplicates and without the bundle itself.</summary>
    public string[] GetAllDependencies(string name)
    {
        var result = new List<string>();
        // Starting with the bundle itself in the set keeps it out of the result and ends cycles.
        // With A → B, C and B → D, A, the call for A gives B, C, D.
        var seen = new HashSet<string>(StringComparer.Ordinal) { name };
        var queue = new Queue<string>();
        queue.Enqueue(name);
        while (queue.Count > 0)
        {
            var n = queue.Dequeue();
            // A dependency without an entry of its own stays in the result, as it was added before
            // it was queued; it just leads no further.
            if (!_bundles.TryGetValue(n, out var b)) continue;
            foreach (var d in b.Deps)
            {
                if (!seen.Add(d)) continue;
                result.Add(d);
                queue.Enqueue(d);
            }
        }
        return result.ToArray();
    }
}
