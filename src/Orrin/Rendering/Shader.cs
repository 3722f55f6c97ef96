using System.Collections.Concurrent;

namespace Orrin.Rendering;

/// <summary>
/// A shader: its name, default queue, declared properties with defaults, keywords and passes. Registered shaders
/// come from the built-in folder's Shaders/*.shader.json; headless a shader is metadata only. Each set of enabled
/// keywords is one variant, compiled by the window backend when first drawn with it.
/// Property ids (<see cref="IdOf"/>) are a stable int per name, from 1, and thread-safe.
/// </summary>
public sealed class Shader : EngineObject
{
    static readonly ConcurrentDictionary<string, int> s_ids = new(StringComparer.Ordinal);
    static int s_next;
    static Dictionary<string, Shader>? s_registry;
    static readonly Dictionary<string, Shader> s_unregistered = new(StringComparer.Ordinal);

    readonly Dictionary<int, ShaderProperty> _byId = new();

    internal Shader(string name, int renderQueue, IReadOnlyList<ShaderProperty> properties, IReadOnlyList<string> keywords,
        IReadOnlyList<ShaderPass> passes, bool registered) : base(name)
    {
        RenderQueue = renderQueue;
        Properties = properties;
        Keywords = keywords;
        Passes = passes;
        IsSupported = registered;
        foreach (var p in properties) _byId[p.Id] = p;
    }

    public static int IdOf(string name) => s_ids.GetOrAdd(name, _ => Interlocked.Increment(ref s_next));

    /// <summary>The queue a material draws in unless it sets its own.</summary>
    public int RenderQueue { get; }
    public IReadOnlyList<ShaderProperty> Properties { get; }
    public IReadOnlyList<string> Keywords { get; }
    public IReadOnlyList<ShaderPass> Passes { get; }
    /// <summary>True for a shader found in the registry (headless too).</summary>
    public bool IsSupported { get; }

    public bool HasProperty(int id) => _byId.ContainsKey(id);

    /// <summary>The declared default of a property, if this shader declares it.</summary>
    public bool TryGetDefault(int id, out PropertyValue value)
    {
        if (_byId.TryGetValue(id, out var p)) { value = p.Default; return true; }
        value = default;
        return false;
    }

    /// <summary>The variant for a set of enabled keywords: those this shader knows, in its own order, space-joined.</summary>
    public string VariantKey(IEnumerable<string> enabled)
    {
        var on = enabled as ISet<string> ?? new HashSet<string>(enabled, StringComparer.Ordinal);
        if (on.Count == 0) return "";
        return string.Join(" ", Keywords.Where(on.Contains));
    }

    /// <summary>The registered shader of that name, or null (logged) when there is none.</summary>
    public static Shader? Find(string name)
    {
        if (Registry().TryGetValue(name, out var s)) return s;
        EngineLog.Warning($"Shader.Find: no shader named \"{name}\".");
        return null;
    }

    /// <summary>A registered shader, else a metadata stand-in of that name (unsupported, no passes) so materials keep their shader name.</summary>
    internal static Shader FindOrStandIn(string name)
    {
        if (Registry().TryGetValue(name, out var s)) return s;
        if (!s_unregistered.TryGetValue(name, out s))
            s_unregistered[name] = s = new Shader(name, 2000, [], [], [], registered: false);
        return s;
    }

    static Dictionary<string, Shader> Registry() => s_registry ??= ShaderFile.LoadFolder(Path.Combine(AppPaths.Builtin, "Shaders"));

    internal static void Reset()
    {
        s_registry = null;
        s_unregistered.Clear();
    }
}
