using Orrin;
using Orrin.Rendering;

namespace Client.Scenes.World;

/// <summary>
/// The four-vertex mesh of a quad showing atlas frames, and the stepping of its frame sequence: the mesh components
/// it draws with, the atlas it shows, where its frame sequence stands, the corners and uvs of the shown frame, and
/// how they are written. Vertex 0 is the top-left, 1 bottom-left, 2 top-right, 3 bottom-right of the shown sprite.
/// </summary>
internal sealed class SpriteQuadMesh
{
    public static readonly int[] Triangles = [1, 2, 3, 2, 1, 0];

    public readonly Vector3[] Vertices = new Vector3[4];
    public readonly Vector2[] Uvs = new Vector2[4];
    public MeshFilter? Filter;
    public MeshRenderer? Renderer;

    /// <summary>The atlas description of the shown material, and that material's description text.</summary>
    public TexturePackConfig? TextureConfig;
    public string SpriteConfig = "";

    /// <summary>The frame sequence: whether it steps, the wait on the shown frame, the time of one frame, the next frame's index.</summary>
    public bool IsAnimation;
    public float WaitTime;
    public float FrameTime = 0.1f;
    public int FrameIndex;
    public string? CurrFrameName;

    /// <summary>Takes the atlas material of a texture pack and its description text; the renderer draws with it.</summary>
    public Material? TakePack(SceneObject? texturePack)
    {
        (var material, SpriteConfig) = PackOf(texturePack);
        if (Renderer is not null) Renderer.SharedMaterial = material;
        return material;
    }

    /// <summary>Looks the atlas description of the material up once, in the given cache.</summary>
    public void FindConfig(Material? material, Func<string, string, TexturePackConfig?> configFor)
    {
        if (TextureConfig is not null || material is null) return;
        TextureConfig = configFor(material.Name, SpriteConfig);
    }

    /// <summary>Finds or adds the mesh components on the quad's object; the quad neither casts nor takes shadows.</summary>
    public Mesh Attach(Behaviour quad)
    {
        Filter = quad.Get<MeshFilter>() ?? quad.SceneObject.Add<MeshFilter>();
        var mesh = Filter.SharedMesh ??= new Mesh();
        Renderer = quad.Get<MeshRenderer>() ?? quad.SceneObject.Add<MeshRenderer>();
        Renderer.CastShadows = false;
        Renderer.ReceiveShadows = false;
        Renderer.UseLightProbes = false;
        return mesh;
    }

    /// <summary>Stops the sequence, empties the mesh and takes the quad out of the map's updates.</summary>
    public void Clear(WorldMapBaseQuad quad)
    {
        IsAnimation = false;
        if (Filter is not null && Filter.IsAlive) Filter.SharedMesh?.Clear();
        WorldMapUpdateManager.RemoveItem(quad);
    }

    /// <summary>A quad with frames to step is updated by the map each frame; a still one is not.</summary>
    public static void Schedule(WorldMapBaseQuad quad, bool isAnimation)
    {
        if (isAnimation) WorldMapUpdateManager.AddItem(quad);
        else WorldMapUpdateManager.RemoveItem(quad);
    }

    /// <summary>
    /// Lays the named frame out in the working arrays and writes its corners and uvs to the mesh, with the triangles
    /// when asked. A missing description or frame leaves everything as it is; a centred origin is the frame's middle.
    /// </summary>
    public void ShowFrame(TexturePackConfig? config, string? frameName, ref Vector2 origin, bool centerOrigin, bool mirror,
        int pixelsPerUnit, bool withTriangles)
    {
        if (config is null || frameName is null || config.GetFrameInfoByName(frameName) is not { } f) return;
        if (centerOrigin) origin = new Vector2(f.source_w / 2, f.source_h / 2);
        QuadGeometry.SpriteQuad(f, config.TextureWidth, config.TextureHeight, origin, mirror, pixelsPerUnit, Vertices, Uvs);
        if (Filter is null || !Filter.IsAlive) return;
        var mesh = Filter.SharedMesh ??= new Mesh();
        mesh.SetVertices(Vertices);
        if (withTriangles) mesh.Triangles = Triangles;
        mesh.SetUv(Uvs);
    }

    /// <summary>Starts the sequence at its first frame; FPS 0 stands still. It steps when there is more than one frame.</summary>
    public void StartFrames(string[] names, int fps)
    {
        WaitTime = 0;
        FrameIndex = 0;
        CurrFrameName = names[0];
        // In floating point: an int division would give 0 and every frame would advance.
        FrameTime = fps > 0 ? 1f / fps : float.PositiveInfinity;
        IsAnimation = names.Length > 1;
    }

    /// <summary>
    /// One update's wait on the shown frame; true when the next frame is now shown. Past the last frame a looping
    /// sequence starts again and another stops.
    /// </summary>
    public bool StepFrames(string[] names, bool loop, float dt)
    {
        WaitTime += dt;
        if (WaitTime < FrameTime) return false;
        if (FrameIndex == names.Length)
        {
            FrameIndex = 0;
            if (!loop) { IsAnimation = false; return false; }
        }
        CurrFrameName = names[FrameIndex];
        FrameIndex++;
        WaitTime = 0;
        return true;
    }

    /// <summary>The atlas material of a texture pack and its description text.</summary>
    public static (Material? Material, string Config) PackOf(SceneObject? texturePack)
    {
        var pack = texturePack?.Get<TexturePackMaterial>();
        return (pack?.material, pack?.textureJsonConfig ?? "");
    }
}
