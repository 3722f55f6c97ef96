using Orrin;
using Orrin.Rendering;

namespace Client.Scenes.World;

/// <summary>
/// The four-vertex mesh of a quad showing atlas frames, and the stepping of its frame sequence: the mesh components
/// it draws with, the corners and uvs of the shown frame, and how they are written. Vertex 0 is the top-left,
/// 1 bottom-left, 2 top-right, 3 bottom-right of the shown sprite.
/// </summary>
internal sealed class SpriteQuadMesh
{
    public static readonly int[] Triangles = [1, 2, 3, 2, 1, 0];

    public readonly Vector3[] Vertices = new Vector3[4];
    public readonly Vector2[] Uvs = new Vector2[4];
    public MeshFilter? Filter;
    public MeshRenderer? Renderer;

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

    /// <summary>Empties the mesh and takes the quad out of the map's updates.</summary>
    public void Clear(WorldMapBaseQuad quad)
    {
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

    /// <summary>The first frame of a sequence; FPS 0 stands still. True when there is more than one frame to step.</summary>
    public static bool StartFrames(string[] names, int fps, out float frameTime, out float waitTime, out int frameIndex, out string currFrameName)
    {
        waitTime = 0;
        frameIndex = 0;
        currFrameName = names[0];
        // In floating point: an int division would give 0 and every frame would advance.
        frameTime = fps > 0 ? 1f / fps : float.PositiveInfinity;
        return names.Length > 1;
    }

    /// <summary>
    /// One update's wait on the shown frame; true when the next frame is now shown. Past the last frame a looping
    /// sequence starts again and another stops.
    /// </summary>
    public static bool StepFrames(string[] names, bool loop, float frameTime, float dt, ref bool isAnimation, ref float waitTime,
        ref int frameIndex, ref string? currFrameName)
    {
        waitTime += dt;
        if (waitTime < frameTime) return false;
        if (frameIndex == names.Length)
        {
            frameIndex = 0;
            if (!loop) { isAnimation = false; return false; }
        }
        currFrameName = names[frameIndex];
        frameIndex++;
        waitTime = 0;
        return true;
    }

    /// <summary>The atlas material of a texture pack and its description text.</summary>
    public static (Material? Material, string Config) PackOf(SceneObject? texturePack)
    {
        var pack = texturePack?.Get<TexturePackMaterial>();
        return (pack?.material, pack?.textureJsonConfig ?? "");
    }
}
