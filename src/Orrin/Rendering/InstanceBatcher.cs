namespace Orrin.Rendering;

/// <summary>
/// Groups a frame's renderer draws into instanced batches. A window is a run of consecutive opaque draws (one pass,
/// no blending, depth tested and written) of one camera and viewport: their order cannot change the picture, so each
/// is drawn with the first earlier draw of the window it can share a call with. Draws share a call when they differ
/// only by what goes per instance: the model matrix and the non-texture properties the shader declares. Everything
/// else (blended or sorted queues, other commands) keeps its place and draws alone.
/// </summary>
public sealed class InstanceBatcher
{
    /// <summary>Beyond this many distinct batches in a window a draw starts a new one without looking further.</summary>
    const int MaxSearched = 64;

    readonly List<List<int>> _batches = new();
    readonly List<List<int>> _spare = new();

    /// <summary>The batches of the last <see cref="Plan"/>, as indices into its command list, in drawing order.</summary>
    public IReadOnlyList<IReadOnlyList<int>> Batches => _batches;

    /// <summary>
    /// Plans the draws from <paramref name="start"/>, which must be a renderer draw, and returns the index after the
    /// window. A draw whose order matters is a window of its own.
    /// </summary>
    public int Plan(IReadOnlyList<RenderCommand> commands, int start)
    {
        foreach (var b in _batches) { b.Clear(); _spare.Add(b); }
        _batches.Clear();
        var first = (DrawRendererCommand)commands[start];
        if (!IsReorderable(first))
        {
            NewBatch().Add(start);
            return start + 1;
        }
        var end = start;
        while (end < commands.Count && commands[end] is DrawRendererCommand d && IsReorderable(d)
               && ReferenceEquals(d.Camera, first.Camera) && d.Viewport == first.Viewport)
        {
            List<int>? home = null;
            var searched = Math.Min(_batches.Count, MaxSearched);
            for (var k = 0; k < searched; k++)
                if (CanShare((DrawRendererCommand)commands[_batches[k][0]], d)) { home = _batches[k]; break; }
            (home ?? NewBatch()).Add(end);
            end++;
        }
        return end;
    }

    List<int> NewBatch()
    {
        List<int> b;
        if (_spare.Count > 0) { b = _spare[^1]; _spare.RemoveAt(_spare.Count - 1); }
        else b = new List<int>();
        _batches.Add(b);
        return b;
    }

    /// <summary>The pass a draw uses when it uses exactly one, else null.</summary>
    public static ShaderPass? SinglePass(DrawRendererCommand d)
    {
        var passes = d.Material.Shader.Passes;
        if (d.Pass >= 0) return d.Pass < passes.Count ? passes[d.Pass] : null;
        return passes.Count == 1 ? passes[0] : null;
    }

    /// <summary>An opaque draw whose place among its neighbours does not change the picture.</summary>
    public static bool IsReorderable(DrawRendererCommand d) =>
        d.Queue < RenderList.SortedFrom && SinglePass(d) is { Blend: BlendMode.Off, DepthTest: true, DepthWrite: true };

    /// <summary>A property the instanced form of the shader takes per instance: a number, vector, colour or matrix it declares.</summary>
    public static bool IsPerInstance(Shader shader, int id) =>
        shader.TryGetDefault(id, out var v) && v.Kind != PropertyKind.Texture;

    /// <summary>
    /// The per-instance properties the draw's block sets, into <paramref name="ids"/> (cleared first): the same for
    /// every draw of its batch. The rest are the material's, alike across the batch.
    /// </summary>
    public static void BlockPerInstanceIds(DrawRendererCommand d, List<int> ids)
    {
        ids.Clear();
        if (d.Block is null) return;
        var shader = d.Material.Shader;
        foreach (var id in d.Block.Raw.Keys)
            if (IsPerInstance(shader, id)) ids.Add(id);
    }

    /// <summary>
    /// Whether two draws can be one instanced call: the same mesh group, material, pass, camera and viewport, lit
    /// alike, with blocks that set the same properties and agree on every value that is not per instance.
    /// </summary>
    public static bool CanShare(DrawRendererCommand a, DrawRendererCommand b)
    {
        if (!ReferenceEquals(a.Mesh, b.Mesh) || a.Group != b.Group || !ReferenceEquals(a.Material, b.Material) || a.Pass != b.Pass
            || !ReferenceEquals(a.Camera, b.Camera) || a.Viewport != b.Viewport)
            return false;
        // Probe lighting is picked per renderer position; lightmaps by index and rect.
        var ra = a.Renderer;
        var rb = b.Renderer;
        if (ra.UseLightProbes || rb.UseLightProbes) return false;
        if (ra.LightmapIndex != rb.LightmapIndex || (ra.LightmapIndex >= 0 && ra.LightmapScaleOffset != rb.LightmapScaleOffset)) return false;
        return BlocksAgree(a.Block, b.Block, a.Material.Shader);
    }

    static bool BlocksAgree(PropertyBlock? a, PropertyBlock? b, Shader shader)
    {
        var na = a?.Count ?? 0;
        var nb = b?.Count ?? 0;
        if (na != nb) return false;
        if (na == 0 || ReferenceEquals(a, b)) return true;
        foreach (var (id, va) in a!.Raw)
        {
            if (!b!.Raw.TryGetValue(id, out var vb) || va.Kind != vb.Kind) return false;
            if (!IsPerInstance(shader, id) && !Same(va, vb)) return false;
        }
        return true;
    }

    static bool Same(in PropertyValue x, in PropertyValue y) => x.Kind switch
    {
        PropertyKind.Float or PropertyKind.Int => x.Number.Equals(y.Number),
        PropertyKind.Color or PropertyKind.Vector => x.Vector == y.Vector,
        PropertyKind.Matrix => x.Matrix == y.Matrix,
        _ => ReferenceEquals(x.Texture, y.Texture),
    };
}
