using Orrin.Rendering;

namespace Orrin.Particles;

/// <summary>
/// Draws a system's particles: one quad per particle facing the camera, built on the CPU in world space,
/// sorted back to front and drawn in the camera's scene pass among the transparent renderers, by the distance of its bounds. Each quad has the standard quad's corner order,
/// uvs and clockwise triangles.
/// </summary>
public sealed class ParticleRenderer : IQueuedRenderable
{
    public const string DefaultShader = "Particles/Alpha Blended";

    internal ParticleRenderer(ParticleSystem system) => System = system;

    public ParticleSystem System { get; }
    public bool Enabled { get; set; } = true;
    /// <summary>Its shader and texture; none draws white quads with the default particle shader.</summary>
    public Material? Material { get; set; }
    public int RenderQueue { get; set; } = 3000;
    public int SortingOrder { get; set; }

    public int Layer => System.IsAlive ? System.SceneObject.Layer : 0;

    /// <summary>Drawn when its particles' bounds meet the camera's frustum. A destroyed material draws nothing, as every renderer's does.</summary>
    public bool IsVisibleTo(Camera camera) =>
        Enabled && System.IsAlive && System.IsRunning && System.ParticleCount > 0 && (Material is null || Material.IsAlive)
        && Frustum.Of(camera).Intersects(Bounds);

    /// <summary>World bounds of the billboards however they face: each particle's centre ± half its size on every axis.</summary>
    public Bounds Bounds
    {
        get
        {
            var particles = System.Particles;
            if (particles.Count == 0) return new Bounds(System.Transform.Position, Vector3.Zero);
            var local = System.Main.SimulationSpace == SimulationSpace.Local;
            var t = System.Transform;
            var scale = local ? t.WorldScale : Vector3.One;
            var sizeScale = MathF.Max(MathF.Abs(scale.x), MathF.Max(MathF.Abs(scale.y), MathF.Abs(scale.z)));
            var min = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
            var max = -min;
            for (var i = 0; i < particles.Count; i++)
            {
                var c = local ? t.LocalToWorld(particles[i].Position) : particles[i].Position;
                var h = particles[i].Size * sizeScale * 0.5f;
                min = new Vector3(MathF.Min(min.x, c.x - h), MathF.Min(min.y, c.y - h), MathF.Min(min.z, c.z - h));
                max = new Vector3(MathF.Max(max.x, c.x + h), MathF.Max(max.y, c.y + h), MathF.Max(max.z, c.z + h));
            }
            return Bounds.FromMinMax(min, max);
        }
    }

    /// <summary>The billboards as this camera sees them: each centre ± half the size along the camera's right and up.</summary>
    public BillboardMesh BuildBillboards(Camera camera)
    {
        var cam = camera.Transform;
        var right = cam.Right;
        var up = cam.Up;
        var forward = cam.Forward;
        var eye = cam.Position;
        var particles = System.Particles;
        var local = System.Main.SimulationSpace == SimulationSpace.Local;
        var t = System.Transform;
        var scale = local ? t.WorldScale : Vector3.One;
        var sizeScale = MathF.Max(MathF.Abs(scale.x), MathF.Max(MathF.Abs(scale.y), MathF.Abs(scale.z)));

        var order = new (float Depth, int Index, Vector3 Centre)[particles.Count];
        for (var i = 0; i < particles.Count; i++)
        {
            var c = local ? t.LocalToWorld(particles[i].Position) : particles[i].Position;
            order[i] = (Vector3.Dot(c - eye, forward), i, c);
        }
        Array.Sort(order, (a, b) => a.Depth != b.Depth ? b.Depth.CompareTo(a.Depth) : a.Index.CompareTo(b.Index));

        var n = particles.Count;
        var pos = new Vector3[n * 4];
        var uvs = new Vector2[n * 4];
        var cols = new Color32[n * 4];
        var tris = new int[n * 6];
        for (var q = 0; q < n; q++)
        {
            var p = particles[order[q].Index];
            var c = order[q].Centre;
            var h = p.Size * sizeScale * 0.5f;
            var r = right * h;
            var u = up * h;
            var v = q * 4;
            pos[v] = c - r - u;
            pos[v + 1] = c + r + u;
            pos[v + 2] = c + r - u;
            pos[v + 3] = c - r + u;
            uvs[v] = new Vector2(0, 0);
            uvs[v + 1] = new Vector2(1, 1);
            uvs[v + 2] = new Vector2(1, 0);
            uvs[v + 3] = new Vector2(0, 1);
            Color32 col = p.Color;
            cols[v] = cols[v + 1] = cols[v + 2] = cols[v + 3] = col;
            var k = q * 6;
            tris[k] = v; tris[k + 1] = v + 3; tris[k + 2] = v + 1;
            tris[k + 3] = v + 1; tris[k + 4] = v + 2; tris[k + 5] = v;
        }
        return new BillboardMesh(pos, uvs, cols, tris);
    }

    /// <summary>Distance of its particles' bounds' centre along the camera's view, as a renderer's is: the transparent sort's depth.</summary>
    public float ViewDepth(Camera camera)
    {
        var cam = camera.Transform;
        return Vector3.Dot(Bounds.center - cam.Position, cam.Forward);
    }

    /// <summary>
    /// Draws the world-space billboards in the camera's scene pass, through its view and projection: tested against
    /// the scene's depth so that what stands in front hides them, without writing it, so that they do not hide each other.
    /// </summary>
    public void Emit(Camera camera, RenderFrame frame)
    {
        TellBeforeDraw(camera);
        var mesh = BuildBillboards(camera);
        if (mesh.Triangles.Length == 0) return;
        var texture = Material?.MainTexture is Texture2D tex && tex.IsAlive ? tex : Texture2D.White;
        var clip = MemberClip(camera);
        if (clip is { width: <= 0 } or { height: <= 0 }) return;
        var matrices = camera.DrawMatrices ?? new ViewMatrices(camera.WorldToCamera, camera.Projection);
        frame.Commands.Add(new DrawBillboardsCommand(texture, mesh.Positions, mesh.Uvs, mesh.Colors, mesh.Triangles,
            matrices, RenderList.Viewport, clip, RenderQueue, SortingOrder, ViewDepth(camera), Material?.ShaderName ?? DefaultShader));
    }

    static readonly int s_clipRange0 = Shader.IdOf("_ClipRange0");
    static readonly int s_clipRange1 = Shader.IdOf("_ClipRange1");

    /// <summary>
    /// The screen rectangle the billboards are cut to when their material was given clip ranges ("_ClipRange0" and
    /// "_ClipRange1": centre x, y and half width, height in viewport units of the camera), as a UI panel's members
    /// are: the intersection of both in pixels; null without any.
    /// </summary>
    Rect? MemberClip(Camera camera)
    {
        if (Material is not { IsAlive: true } m) return null;
        Rect? clip = null;
        foreach (var id in (ReadOnlySpan<int>)[s_clipRange0, s_clipRange1])
        {
            if (!m.TryGetSet(id, out var v)) continue;
            var r = v.Vector;
            var px = camera.PixelRect;
            var rect = new Rect(px.x + (r.x - r.z) * px.width, px.y + (r.y - r.w) * px.height, 2 * r.z * px.width, 2 * r.w * px.height);
            clip = clip is { } c ? Intersect(c, rect) : rect;
        }
        return clip;
    }

    static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.x, b.x);
        var y0 = MathF.Max(a.y, b.y);
        return new Rect(x0, y0, MathF.Max(0, MathF.Min(a.XMax, b.XMax) - x0), MathF.Max(0, MathF.Min(a.YMax, b.YMax) - y0));
    }

    /// <summary>Sends "OnBeforeDraw" (the camera) to the system's object when one of its components listens, as renderers do.</summary>
    void TellBeforeDraw(Camera camera)
    {
        var comps = System.SceneObject.ComponentsRaw;
        for (var i = 0; i < comps.Count; i++)
        {
            if (!BeforeDrawTypes.Has(comps[i].GetType())) continue;
            System.SceneObject.Send("OnBeforeDraw", camera);
            return;
        }
    }
}
