using System.Text.Json;

namespace Orrin.Rendering;

/// <summary>
/// What a draw uses: a shader, property values, enabled keywords and a render queue. A property never set here
/// reads as the shader's default. Every change bumps <see cref="Version"/>.
/// </summary>
public sealed class Material : PropertyHolder
{
    static readonly int s_mainTex = Shader.IdOf("_MainTex");
    static readonly int s_color = Shader.IdOf("_Color");

    readonly SortedSet<string> _keywords = new(StringComparer.Ordinal);
    Shader _shader;
    int _queue = -1;

    public Material(Shader shader) : base(shader.Name) => _shader = shader;

    /// <summary>A material of the shader with that name (a metadata stand-in when none is registered).</summary>
    public Material(string shader, Texture2D? mainTexture = null) : base(shader)
    {
        _shader = Shader.FindOrStandIn(shader);
        if (mainTexture is not null) MainTexture = mainTexture;
    }

    /// <summary>A copy: shader, properties, keywords, queue and name.</summary>
    public Material(Material source) : base(source.Name)
    {
        _shader = source._shader;
        CopyPropertiesFrom(source);
        _queue = source._queue;
    }

    public Shader Shader
    {
        get => _shader;
        // Values are kept by name (their ids), so they carry over to the new shader.
        set { _shader = value ?? _shader; Touch(); QueueStamp++; }
    }

    /// <summary>Grows whenever some material's queue may have changed: what keeps materials' queues compares it.</summary>
    [ProcessWide("it only ever grows, and is compared with the value read when a queue was kept")]
    internal static long QueueStamp { get; private set; }

    /// <summary>The shader's name; setting it finds that shader.</summary>
    public string ShaderName
    {
        get => _shader.Name;
        set => Shader = Shader.FindOrStandIn(value);
    }

    public int Version { get; private set; } = 1;

    private protected override void Changed() => Touch();

    void Touch() => Version++;

    /// <summary>−1 uses the shader's queue; reading gives the queue in effect.</summary>
    public int RenderQueue
    {
        get => _queue >= 0 ? _queue : _shader.RenderQueue;
        set { _queue = value < 0 ? -1 : value; Touch(); QueueStamp++; }
    }

    public int PassCount => _shader.Passes.Count;

    public Texture? MainTexture { get => GetTexture(s_mainTex); set => SetTexture(s_mainTex, value); }
    public Color Color { get => GetColor(s_color); set => SetColor(s_color, value); }

    /// <summary>Set here or declared by the shader.</summary>
    public bool HasProperty(int id) => Values.ContainsKey(id) || _shader.HasProperty(id);
    public bool HasProperty(string name) => HasProperty(Shader.IdOf(name));

    private protected override PropertyValue Read(int id)
    {
        if (Values.TryGetValue(id, out var v)) return v;
        return _shader.TryGetDefault(id, out v) ? v : default;
    }

    public void EnableKeyword(string keyword) { if (_keywords.Add(keyword)) Touch(); }
    public void DisableKeyword(string keyword) { if (_keywords.Remove(keyword)) Touch(); }
    public bool HasKeyword(string keyword) => _keywords.Contains(keyword);
    public IReadOnlyCollection<string> Keywords => _keywords;

    /// <summary>The shader variant this material draws with: its enabled keywords that the shader knows.</summary>
    public string VariantKey => _shader.VariantKey(_keywords);

    /// <summary>Takes the other material's property values and keywords.</summary>
    public void CopyPropertiesFrom(Material other)
    {
        CopyValuesFrom(other);
        _keywords.Clear();
        foreach (var k in other._keywords) _keywords.Add(k);
        Touch();
    }

    /// <summary>
    /// Reads a material asset: {shader, queue, keywords [...], floats {name: n}, colors {name: [r,g,b,a]},
    /// vectors {name: [x,y,z,w]}, textures {name: path}}; textures are looked up through the resolver.
    /// Null (logged) for unreadable text.
    /// </summary>
    public static Material? FromJson(string json, Func<string, Texture?>? textures = null)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            var m = new Material(root.GetProperty("shader").GetString() ?? "");
            if (root.TryGetProperty("name", out var n)) m.Name = n.GetString() ?? m.Name;
            if (root.TryGetProperty("queue", out var q)) m.RenderQueue = q.GetInt32();
            if (root.TryGetProperty("keywords", out var ks))
                foreach (var k in ks.EnumerateArray()) m.EnableKeyword(k.GetString() ?? "");
            if (root.TryGetProperty("floats", out var fs))
                foreach (var p in fs.EnumerateObject()) m.SetFloat(p.Name, p.Value.GetSingle());
            if (root.TryGetProperty("colors", out var cs))
                foreach (var p in cs.EnumerateObject()) m.SetColor(p.Name, ShaderFile.ToColor(ShaderFile.Numbers(p.Value)));
            if (root.TryGetProperty("vectors", out var vs))
                foreach (var p in vs.EnumerateObject()) m.SetVector(p.Name, ShaderFile.ToVector(ShaderFile.Numbers(p.Value)));
            if (root.TryGetProperty("textures", out var ts))
                foreach (var p in ts.EnumerateObject()) m.SetTexture(p.Name, textures?.Invoke(p.Value.GetString() ?? ""));
            return m;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            EngineLog.Error("Material: the asset could not be read: " + e.Message);
            return null;
        }
    }
}
