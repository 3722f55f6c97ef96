using Orrin.Rendering;
using Orrin.Text;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;

namespace Orrin.Raylib;

/// <summary>
/// Draws the UI's textured triangle batches. Engine textures are uploaded on first use and again when
/// their version changes, cached by instance id; pixel rows are stored bottom first like GL's, so uv
/// goes through unchanged. Positions are bottom-left pixels and become Raylib's top-left ones here.
/// Creating the drawer installs the TTF glyph rasteriser, so labels lay out with the font's advances.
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

    readonly Dictionary<int, Entry> _textures = new();
    int _frame;
    Raylib_cs.Shader _softClip;
    int _clipRectLoc = -1;
    int _softnessLoc = -1;
    bool _softClipTried;

    public UIMeshDrawer()
    {
        GlyphCache.Rasterizer = new RaylibGlyphRasterizer();
    }

    /// <summary>Called once per frame before the commands: drops textures unused for a long time.</summary>
    public void BeginFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        foreach (var (id, e) in _textures.ToArray())
        {
            var gone = !e.Source.TryGetTarget(out var src) || !src.IsAlive;
            if (!gone && _frame - e.LastUsed < EvictAfterFrames) continue;
            Rl.UnloadTexture(e.Texture);
            _textures.Remove(id);
        }
    }

    public void Draw(DrawMeshCommand cmd)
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
            Rl.BeginShaderMode(_softClip);
            Rl.SetShaderValue(_softClip, _clipRectLoc, new System.Numerics.Vector4(r.x, r.y, r.XMax, r.YMax), ShaderUniformDataType.Vec4);
            Rl.SetShaderValue(_softClip, _softnessLoc, new System.Numerics.Vector2(cmd.Softness.x, cmd.Softness.y), ShaderUniformDataType.Vec2);
        }
        var tris = cmd.Triangles;
        for (var i = 0; i + 2 < tris.Length; i += 3)
        {
            // Keeps each triangle in one batch.
            Rlgl.CheckRenderBatchLimit(3);
            Rlgl.Begin((int)DrawMode.Triangles);
            // After Begin: a change of draw mode starts a draw with the default texture.
            Rlgl.SetTexture(tex.Id);
            for (var k = 0; k < 3; k++)
            {
                var v = tris[i + k];
                var col = cmd.Colors[v];
                var p = cmd.Positions[v];
                var uv = cmd.Uvs[v];
                Rlgl.Color4ub(col.r, col.g, col.b, col.a);
                Rlgl.TexCoord2f(uv.x, uv.y);
                Rlgl.Vertex2f(p.x, fbH - p.y);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        if (soft) Rl.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
        if (clipped) Rlgl.DisableScissorTest();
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
        if (_clipRectLoc >= 0) Rl.UnloadShader(_softClip);
        foreach (var e in _textures.Values) Rl.UnloadTexture(e.Texture);
        _textures.Clear();
    }
}
