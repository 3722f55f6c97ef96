/*
 * Turns a folder of JSON shader descriptions into registered Shader objects keyed by name.
 * LoadFolder hands each file's text to Parse, which builds one Shader with the help of Property
 * and Pass; the GLSL sources are read from disk during that step, not at first draw. Nothing is
 * kept here between calls: Shader holds the returned dictionary as its registry until its Reset
 * drops it.
 */
using System.Globalization;
using System.Text.Json;

namespace Orrin.Rendering;

/// <summary>
/// Reads shader descriptions: {name, queue, properties [{name, type, default}], keywords [...],
/// passes [{name, vertex, fragment, blend, depthWrite, depthTest, cull}]}, the GLSL files named relative to the description.
/// </summary>
internal static class ShaderFile
{
    public static Dictionary<string, Shader> LoadFolder(string dir)
    {
        var found = new Dictionary<string, Shader>(StringComparer.Ordinal);
        // A missing folder gives an empty registry, so Shader.Find logs and returns null for any
        // name.
        if (!Directory.Exists(dir)) return found;
        // Directory order is up to the file system; the ordinal sort fixes which of two files
        // naming the same shader wins. With a.shader.json and b.shader.json, a is kept and b is
        // logged.
        foreach (var file in Directory.EnumerateFiles(dir, "*.shader.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            try
            {
                var s = Parse(File.ReadAllText(file), Path.GetDirectoryName(file)!);
                if (!found.TryAdd(s.Name, s)) EngineLog.Error($"Shaders: \"{s.Name}\" is described twice; {Path.GetFileName(file)} ignored.");
            }
            catch (Exception e) when (e is JsonException or IOException or FormatException or InvalidOperationException or KeyNotFoundException or UnauthorizedAccessException)
            {
                // The failed file adds nothing to the dictionary, and the loop goes on to the next
                // one.
                EngineLog.Error($"Shaders: {Path.GetFileName(file)} could not be read: {e.Message}");
            }
        }
        return found;
    }

    public static Shader Parse(string json, string dir)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var name = root.GetProperty("name").GetString() ?? throw new FormatException("no name");
        var queue = root.TryGetProperty("queue", out var q) ? q.GetInt32() : 2000;
        var props = new List<ShaderProperty>();
        if (root.TryGetProperty("properties", out var ps))
            foreach (var p in ps.EnumerateArray()) props.Add(Property(p));
        var keywords = new List<string>();
        if (root.TryGetProperty("keywords", out var ks))
            foreach (var k in ks.EnumerateArray()) keywords.Add(k.GetString() ?? "");
        var passes = new List<ShaderPass>();
        if (root.TryGetProperty("passes", out var pa))
            foreach (var p in pa.EnumerateArray()) passes.Add(Pass(p, dir));
        return new Shader(name, queue, props, keywords, passes, registered: true);
    }

    static ShaderProperty Property(JsonElement p)
    {
        var name = p.GetProperty("name").GetString() ?? "";
        var kind = Enum.Parse<PropertyKind>(p.GetProperty("type").GetString() ?? "Float", ignoreCase: true);
        // When "default" is absent, d is an empty JsonElement whose getters throw, so each branch
        // below tests has before reading it. Matrix takes the identity whatever the description
        // says, and a texture kind knows only "white"; another string gives null.
        var has = p.TryGetProperty("default", out var d);
        var value = kind switch
        {
            PropertyKind.Float => PropertyValue.Of(has ? d.GetSingle() : 0f),
            PropertyKind.Int => PropertyValue.OfInt(has ? d.GetInt32() : 0),
            PropertyKind.Color => PropertyValue.Of(has ? ToColor(Numbers(d)) : Color.White),
            PropertyKind.Vector => PropertyValue.Of(has ? ToVector(Numbers(d)) : Vector4.Zero),
            PropertyKind.Matrix => PropertyValue.Of(Matrix4x4.Identity),
            _ => PropertyValue.Of(has && d.GetString() == "white" ? Texture2D.White : null),
        };
        return new ShaderProperty(name, kind, value);
    }

    /// <summary>
    /// The two source files must exist, or the exception ends the whole shader's parse. The depth
    /// flags are true when absent, because the negated lookup short-circuits before GetBoolean.
    /// </summary>
    static ShaderPass Pass(JsonElement p, string dir) => new()
    {
        Name = p.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "",
        VertexSource = File.ReadAllText(Path.Combine(dir, p.GetProperty("vertex").GetString() ?? "")),
        FragmentSource = File.ReadAllText(Path.Combine(dir, p.GetProperty("fragment").GetString() ?? "")),
        Blend = p.TryGetProperty("blend", out var b) ? Enum.Parse<BlendMode>(b.GetString() ?? "Off", true) : BlendMode.Off,
        DepthWrite = !p.TryGetProperty("depthWrite", out var w) || w.GetBoolean(),
        DepthTest = !p.TryGetProperty("depthTest", out var t) || t.GetBoolean(),
        Cull = p.TryGetProperty("cull", out var c) ? Enum.Parse<CullMode>(c.GetString() ?? "Back", true) : CullMode.Back,
        Defines = p.TryGetProperty("defines", out var d) ? d.EnumerateArray().Select(e => e.GetString() ?? "").ToArray() : [],
    };

    internal static float[] Numbers(JsonElement a) => a.EnumerateArray().Select(e => e.GetSingle()).ToArray();

    /// <summary>
    /// Missing colour channels are 0 but missing alpha is 1: [1, 0.5] gives (1, 0.5, 0, 1), where
    /// ToVector gives (1, 0.5, 0, 0).
    /// </summary>
    internal static Color ToColor(float[] v) => new(At(v, 0), At(v, 1), At(v, 2), v.Length > 3 ? v[3] : 1f);
    internal static Vector4 ToVector(float[] v) => new(At(v, 0), At(v, 1), At(v, 2), At(v, 3));
    static float At(float[] v, int i) => i < v.Length ? v[i] : 0f;

    /// <summary>
    /// "R" writes digits that parse back to the same float, and the invariant culture keeps the
    /// decimal point.
    /// </summary>
    internal static string Invariant(float f) => f.ToString("R", CultureInfo.InvariantCulture);
}
