using System.Text.RegularExpressions;

namespace Orrin.Rendering;

/// <summary>
/// The instanced form of a pass's GLSL: each uniform that goes per instance becomes an array read at the instance's
/// index (gl_InstanceID in the vertex stage, handed to the fragment stage as a flat value), so that one draw call
/// draws many renderers. The rest of the source reads the same names as before, through a macro.
/// </summary>
public sealed partial class InstancedShaderSource
{
    /// <summary>The largest batch one call draws.</summary>
    public const int MaxBatch = 64;
    /// <summary>Uniform vectors left for everything that is not per instance.</summary>
    public const int ReservedVectors = 64;

    const string Index = "orrin_instance_index";
    const string Flat = "orrin_instance";

    public string Vertex { get; }
    public string Fragment { get; }
    public IReadOnlyList<InstancedUniform> Uniforms { get; }
    /// <summary>How many instances one call can draw within the stages' uniform space.</summary>
    public int MaxInstances { get; }

    InstancedShaderSource(string vertex, string fragment, IReadOnlyList<InstancedUniform> uniforms, int maxInstances)
    {
        Vertex = vertex;
        Fragment = fragment;
        Uniforms = uniforms;
        MaxInstances = maxInstances;
    }

    [GeneratedRegex(@"^[ \t]*uniform[ \t]+(\w+)[ \t]+(\w+)[ \t]*;[^\n]*$", RegexOptions.Multiline)]
    private static partial Regex Declaration();

    [GeneratedRegex(@"\bvoid\s+main\s*\(\s*(void)?\s*\)")]
    private static partial Regex MainHead();

    /// <summary>
    /// The instanced form of a vertex and fragment source for the named per-instance uniforms, or null when the
    /// sources cannot take it safely: a per-instance name read but not declared alone on its line as a float, vec4
    /// or mat4, a source that uses instancing itself, or too little uniform space for two instances.
    /// </summary>
    public static InstancedShaderSource? TryCreate(string vertex, string fragment, IReadOnlySet<string> perInstance, int vertexVectors, int fragmentVectors)
    {
        if (vertex.Contains("gl_InstanceID", StringComparison.Ordinal) || vertex.Contains(Flat, StringComparison.Ordinal)
            || fragment.Contains(Flat, StringComparison.Ordinal) || MainHead().Count(vertex) != 1)
            return null;
        if (Found(vertex, perInstance) is not { } inVertex || Found(fragment, perInstance) is not { } inFragment) return null;
        if (inVertex.Count + inFragment.Count == 0) return null;
        var count = Math.Min(MaxBatch, Math.Min(Fits(inVertex, vertexVectors), Fits(inFragment, fragmentVectors)));
        if (count < 2) return null;
        var vs = AfterVersion(Arrays(vertex, inVertex, count), $"flat out int {Flat};\n#define {Index} gl_InstanceID\n");
        var fs = inFragment.Count == 0 ? fragment : AfterVersion(Arrays(fragment, inFragment, count), $"flat in int {Flat};\n#define {Index} {Flat}\n");
        if (vs is null || fs is null) return null;
        vs = MainHead().Replace(vs, "void orrin_main()") + $"\nvoid main() {{ {Flat} = gl_InstanceID; orrin_main(); }}\n";
        var uniforms = inVertex.Concat(inFragment.Where(f => !inVertex.Any(v => v.Name == f.Name))).ToArray();
        return new InstancedShaderSource(vs, fs, uniforms, count);
    }

    /// <summary>The per-instance uniforms a source declares; null when one is read without a plain declaration of a supported type.</summary>
    static List<InstancedUniform>? Found(string source, IReadOnlySet<string> names)
    {
        var found = new List<InstancedUniform>();
        foreach (Match m in Declaration().Matches(source))
        {
            var (type, name) = (m.Groups[1].Value, m.Groups[2].Value);
            if (!names.Contains(name)) continue;
            if (type is not ("float" or "vec4" or "mat4") || found.Any(f => f.Name == name)) return null;
            found.Add(new InstancedUniform(name, type));
        }
        foreach (var name in names)
            if (!found.Any(f => f.Name == name) && Regex.IsMatch(source, $@"\b{Regex.Escape(name)}\b")) return null;
        return found;
    }

    /// <summary>Instances that fit a stage's uniform vectors (a float takes a whole vector, as many drivers count it).</summary>
    static int Fits(List<InstancedUniform> uniforms, int vectors)
    {
        var per = uniforms.Sum(u => u.Type == "mat4" ? 4 : 1);
        return per == 0 ? int.MaxValue : (vectors - ReservedVectors) / per;
    }

    static string Arrays(string source, List<InstancedUniform> uniforms, int count) =>
        uniforms.Count == 0 ? source : Declaration().Replace(source, m =>
        {
            var name = m.Groups[2].Value;
            if (!uniforms.Any(u => u.Name == name)) return m.Value;
            return $"uniform {m.Groups[1].Value} {ArrayName(name)}[{count}];\n#define {name} {ArrayName(name)}[{Index}]";
        });

    /// <summary>
    /// The name of the array that holds a per-instance uniform's values. GLSL reserves names with two underscores in a
    /// row, so a name that starts with one is joined without another.
    /// </summary>
    public static string ArrayName(string uniform) => uniform.StartsWith('_') ? "orrin_iu" + uniform : "orrin_i_" + uniform;

    static string? AfterVersion(string source, string lines)
    {
        var start = source.IndexOf("#version", StringComparison.Ordinal);
        if (start < 0 || source[..start].Trim().Length > 0) return null;
        var nl = source.IndexOf('\n', start);
        return nl < 0 ? null : source[..(nl + 1)] + lines + source[(nl + 1)..];
    }
}
