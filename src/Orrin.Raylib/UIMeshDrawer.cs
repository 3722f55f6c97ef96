using Orrin.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Orrin.Raylib;

/// <summary>
/// Draws the UI's textured triangle batches. Engine textures are uploaded on first use and again when
/// their version changes, cached by instance id; pixel rows are stored bottom first like GL's, so uv
/// goes through unchanged. Positions are bottom-left pixels and become Raylib's top-left ones here.
/// Each command's triangles become one vertex array drawn with one call; the UI hands an unchanged draw
/// call's command to every frame again, so its array stays on the GPU while the command keeps coming, and
/// arrays of commands gone are refilled for new ones of the same size.
/// </summary>
public sealed class UIMeshDrawer : IDisposable
{
    const int EvictAfterFrames = 600;

    sealed class Entry
    {
        public RlTexture Texture;
        public int Version;
        public int Width;
        public int Height;
        public int LastUsed;
        public WeakReference<Orrin.Rendering.Texture2D> Source = null!;
    }

    const string SoftClipVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        uniform mat4 mvp;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Fades the edges of the clip rect (framebuffer pixels from the bottom left, as gl_FragCoord) over the softness.
    const string SoftClipFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 clipRect;
        uniform vec2 softness;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            vec2 p = gl_FragCoord.xy;
            vec2 d = min(p - clipRect.xy, clipRect.zw - p);
            vec2 f = vec2(1.0);
            if (softness.x > 0.0) f.x = clamp(d.x / softness.x, 0.0, 1.0);
            if (softness.y > 0.0) f.y = clamp(d.y / softness.y, 0.0, 1.0);
            c.a *= f.x * f.y;
            finalColor = c;
        }
        """;

    const int KeepFreeMeshesFrames = 60;

    /// <summary>A command's triangles on the GPU: one vertex per triangle corner, no index buffer.</summary>
    sealed class MeshEntry
    {
        public RlMesh Mesh;
        public int FramebufferHeight;
        public int LastUsed;
    }

    readonly Dictionary<int, Entry> _textures = new();
    readonly Dictionary<DrawMeshCommand, MeshEntry> _meshes = new(ReferenceEqualityComparer.Instance);
    readonly List<MeshEntry> _freeMeshes = new();
    readonly List<DrawMeshCommand> _goneCommands = new();
    RlMaterial _material;
    bool _materialMade;
    int _frame;
    Raylib_cs.Shader _softClip;
    int _clipRectLoc = -1;
    int _softnessLoc = -1;
    bool _softClipTried;

    /// <summary>Called once per frame before the commands: drops textures unused for a long time.</summary>
    public void BeginFrame()
    {
        _frame++;
        RecycleMeshes();
        if (_frame % 60 != 0) return;
        foreach (var (id, e) in _textures.ToArray())
        {
            var gone = !e.Source.TryGetTarget(out var src) || !src.IsAlive;
            if (!gone && _frame - e.LastUsed < EvictAfterFrames) continue;
            Rl.UnloadTexture(e.Texture);
            _textures.Remove(id);
        }
    }

    public unsafe void Draw(DrawMeshCommand cmd)
    {
        if (cmd.Triangles.Length == 0) return;
        var tex = Upload(cmd.Texture);
        var fbH = Rl.GetRenderHeight();
        Rlgl.DrawRenderBatchActive();
        var clipped = false;
        if (cmd.Clip is { } c)
        {
            var fbW = Rl.GetRenderWidth();
            var x0 = Math.Clamp((int)MathF.Floor(c.x), 0, fbW);
            var y0 = Math.Clamp((int)MathF.Floor(c.y), 0, fbH);
            var x1 = Math.Clamp((int)MathF.Ceiling(c.XMax), 0, fbW);
            var y1 = Math.Clamp((int)MathF.Ceiling(c.YMax), 0, fbH);
            if (x1 <= x0 || y1 <= y0) return;
            // GL's scissor counts from the bottom left, as the engine's clip rect does.
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x0, y0, x1 - x0, y1 - y0);
            clipped = true;
        }
        Rlgl.DisableBackfaceCulling();
        var soft = cmd.Clip is not null && (cmd.Softness.x > 0 || cmd.Softness.y > 0) && SoftClip();
        if (soft)
        {
            var r = cmd.Clip!.Value;
            Rl.SetShaderValue(_softClip, _clipRectLoc, new System.Numerics.Vector4(r.x, r.y, r.XMax, r.YMax), ShaderUniformDataType.Vec4);
            Rl.SetShaderValue(_softClip, _softnessLoc, new System.Numerics.Vector2(cmd.Softness.x, cmd.Softness.y), ShaderUniformDataType.Vec2);
        }
        var entry = MeshFor(cmd, fbH);
        if (entry is not null)
        {
            var material = Material();
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
            if (soft) material.Shader = _softClip;
            // The current 2-D matrices apply, as they do to Raylib's own batch.
            Rl.DrawMesh(entry.Mesh, material, System.Numerics.Matrix4x4.Identity);
        }
        Rlgl.EnableBackfaceCulling();
        if (clipped) Rlgl.DisableScissorTest();
    }

    unsafe RlMaterial Material()
    {
        if (!_materialMade)
        {
            _materialMade = true;
            _material = Rl.LoadMaterialDefault();
        }
        return _material;
    }

    /// <summary>The command's vertex array: kept from an earlier frame, refilled from a free one of its size, or made.</summary>
    unsafe MeshEntry? MeshFor(DrawMeshCommand cmd, int fbH)
    {
        var tris = cmd.Triangles;
        var n = tris.Length / 3 * 3;
        if (n == 0) return null;
        if (_meshes.TryGetValue(cmd, out var e))
        {
            e.LastUsed = _frame;
            if (e.FramebufferHeight == fbH) return e;
            Fill(ref e.Mesh, cmd, fbH);
            e.FramebufferHeight = fbH;
            Rl.UpdateMeshBuffer(e.Mesh, 0, e.Mesh.Vertices, n * 3 * sizeof(float), 0);
            return e;
        }
        e = null;
        for (var i = _freeMeshes.Count - 1; i >= 0; i--)
        {
            if (_freeMeshes[i].Mesh.VertexCount != n) continue;
            e = _freeMeshes[i];
            _freeMeshes.RemoveAt(i);
            break;
        }
        if (e is not null)
        {
            Fill(ref e.Mesh, cmd, fbH);
            Rl.UpdateMeshBuffer(e.Mesh, 0, e.Mesh.Vertices, n * 3 * sizeof(float), 0);
            Rl.UpdateMeshBuffer(e.Mesh, 1, e.Mesh.TexCoords, n * 2 * sizeof(float), 0);
            Rl.UpdateMeshBuffer(e.Mesh, 3, e.Mesh.Colors, n * 4, 0);
        }
        else
        {
            var mesh = new RlMesh { VertexCount = n, TriangleCount = n / 3 };
            // Raylib's own allocator: unloading the mesh frees these.
            mesh.Vertices = (float*)Rl.MemAlloc((uint)(n * 3 * sizeof(float)));
            mesh.TexCoords = (float*)Rl.MemAlloc((uint)(n * 2 * sizeof(float)));
            mesh.Colors = (byte*)Rl.MemAlloc((uint)(n * 4));
            Fill(ref mesh, cmd, fbH);
            Rl.UploadMesh(ref mesh, true);
            e = new MeshEntry { Mesh = mesh };
        }
        e.FramebufferHeight = fbH;
        e.LastUsed = _frame;
        _meshes[cmd] = e;
        return e;
    }

    /// <summary>One vertex per triangle corner; y turned to Raylib's top-left pixels.</summary>
    static unsafe void Fill(ref RlMesh mesh, DrawMeshCommand cmd, int fbH)
    {
        var tris = cmd.Triangles;
        var n = mesh.VertexCount;
        float* pos = mesh.Vertices, uv = mesh.TexCoords;
        var col = mesh.Colors;
        for (var i = 0; i < n; i++)
        {
            var v = tris[i];
            var p = cmd.Positions[v];
            var t = cmd.Uvs[v];
            var c = cmd.Colors[v];
            pos[i * 3] = p.x;
            pos[i * 3 + 1] = fbH - p.y;
            // Any depth inside the 2-D projection's range: the UI draws without a depth test.
            pos[i * 3 + 2] = -0.5f;
            uv[i * 2] = t.x;
            uv[i * 2 + 1] = t.y;
            col[i * 4] = c.r;
            col[i * 4 + 1] = c.g;
            col[i * 4 + 2] = c.b;
            col[i * 4 + 3] = c.a;
        }
    }

    /// <summary>Arrays of commands the last frame did not draw become free; free ones unused for a while are unloaded.</summary>
    void RecycleMeshes()
    {
        _goneCommands.Clear();
        foreach (var (cmd, e) in _meshes)
            if (e.LastUsed < _frame - 1) _goneCommands.Add(cmd);
        foreach (var cmd in _goneCommands)
        {
            _freeMeshes.Add(_meshes[cmd]);
            _meshes.Remove(cmd);
        }
        for (var i = _freeMeshes.Count - 1; i >= 0; i--)
        {
            if (_frame - _freeMeshes[i].LastUsed < KeepFreeMeshesFrames) continue;
            Rl.UnloadMesh(_freeMeshes[i].Mesh);
            _freeMeshes.RemoveAt(i);
        }
    }

    /// <summary>The soft-clip shader, compiled on first use; false (hard edges) when it cannot be made.</summary>
    bool SoftClip()
    {
        if (!_softClipTried)
        {
            _softClipTried = true;
            _softClip = Rl.LoadShaderFromMemory(SoftClipVertex, SoftClipFragment);
            if (Rl.IsShaderValid(_softClip))
            {
                _clipRectLoc = Rl.GetShaderLocation(_softClip, "clipRect");
                _softnessLoc = Rl.GetShaderLocation(_softClip, "softness");
            }
            else EngineLog.Warning("The soft-clip shader could not be built; soft panels clip with hard edges.");
        }
        return _clipRectLoc >= 0 && _softnessLoc >= 0;
    }

    unsafe RlTexture Upload(Orrin.Rendering.Texture2D src)
    {
        if (_textures.TryGetValue(src.InstanceId, out var e))
        {
            e.LastUsed = _frame;
            if (e.Version == src.Version) return e.Texture;
            if (e.Width == src.Width && e.Height == src.Height)
            {
                fixed (Color32* p = src.PixelData) Rl.UpdateTexture(e.Texture, p);
                e.Version = src.Version;
                return e.Texture;
            }
            Rl.UnloadTexture(e.Texture);
            _textures.Remove(src.InstanceId);
        }
        RlTexture tex;
        fixed (Color32* p = src.PixelData)
        {
            var img = new Image { Data = p, Width = src.Width, Height = src.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Rl.LoadTextureFromImage(img);
        }
        Rl.SetTextureFilter(tex, src.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Rl.SetTextureWrap(tex, src.Wrap == WrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        _textures[src.InstanceId] = new Entry
        {
            Texture = tex, Version = src.Version, Width = src.Width, Height = src.Height, LastUsed = _frame,
            Source = new WeakReference<Orrin.Rendering.Texture2D>(src),
        };
        return tex;
    }

    public void Dispose()
    {
        foreach (var e in _meshes.Values) Rl.UnloadMesh(e.Mesh);
        foreach (var e in _freeMeshes) Rl.UnloadMesh(e.Mesh);
        _meshes.Clear();
        _freeMeshes.Clear();
        if (_materialMade)
        {
            // The maps only: the material's shader is the default one and its texture one of ours.
            unsafe { Rl.MemFree(_material.Maps); }
            _materialMade = false;
        }
        if (_clipRectLoc >= 0) Rl.UnloadShader(_softClip);
        foreach (var e in _textures.Values) Rl.UnloadTexture(e.Texture);
        _textures.Clear();
    }
}
