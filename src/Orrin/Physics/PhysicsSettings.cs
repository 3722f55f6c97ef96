/*
 * Fills in gravity and a layer-by-layer collision matrix owned by the caller. Load writes the
 * defaults before it looks for the file, then clears the matrix cells of each listed pair, with
 * LayersOf turning an entry into layer indices. A read or parse failure is logged and not passed
 * on.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Orrin.Physics;

/// <summary>
/// Reads the physics settings file of the built-in folder ("Settings/Physics.json"):
/// { "gravity": [x, y, z], "ignoreCollisions": [["layer", "layer" | "*"], …] } with layers by name or number.
/// Anything absent keeps its default: gravity (0, −9.81, 0), every layer colliding with every layer.
/// </summary>
static class PhysicsSettings
{
    public static readonly Vector3 DefaultGravity = new(0, -9.81f, 0);

    /// <summary>
    /// The matrix must span Layers.Count both ways; its earlier contents are overwritten.
    /// </summary>
    public static void Load(out Vector3 gravity, bool[,] collide)
    {
        gravity = DefaultGravity;
        for (var a = 0; a < Layers.Count; a++)
            for (var b = 0; b < Layers.Count; b++) collide[a, b] = true;
        var path = Path.Combine(AppPaths.Builtin, "Settings", "Physics.json");
        if (!File.Exists(path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path));
            if (root?["gravity"] is JsonArray g && g.Count == 3)
                gravity = new Vector3(g[0]!.GetValue<float>(), g[1]!.GetValue<float>(), g[2]!.GetValue<float>());
            if (root?["ignoreCollisions"] is JsonArray pairs)
                foreach (var pair in pairs)
                {
                    // Both cells are cleared to keep the matrix symmetric: [2, "*"] clears row 2
                    // and column 2, including layer 2 against itself.
                    if (pair is not JsonArray p || p.Count != 2) continue;
                    foreach (var a in LayersOf(p[0]))
                        foreach (var b in LayersOf(p[1]))
                            collide[a, b] = collide[b, a] = false;
                }
        }
        catch (Exception e)
        {
            EngineLog.Warning($"Physics settings \"{path}\" unreadable, defaults used: {e.Message}");
        }
    }

    static IEnumerable<int> LayersOf(JsonNode? node)
    {
        if (node is null) yield break;
        var text = node.ToString();
        if (text == "*")
        {
            for (var i = 0; i < Layers.Count; i++) yield return i;
            yield break;
        }
        // A number wins over a name, and 3 and "3" read alike.
        var layer = int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : Layers.Find(text);
        // The range check keeps an index from the file inside the matrix; an unknown layer yields
        // nothing, so its pair has no effect.
        if (layer is >= 0 and < Layers.Count) yield return layer;
        else EngineLog.Warning($"Physics settings: unknown layer \"{text}\".");
    }
}
