/*
 * Turns a sprite and a colour into a four-vertex mesh and a property block for drawing. Setting
 * either property only marks the mesh stale; the next read of DrawnMesh refills the same Mesh
 * object, with the colour baked into its vertices. DrawBlock is built afresh on each read while a
 * sprite is set.
 */
namespace Orrin.Rendering;

/// <summary>Draws a sprite as a quad (the standard quad's vertex order), tinted by <see cref="Color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    Sprite? _sprite;
    Color _color = Color.White;
    Mesh? _mesh;
    bool _dirty = true;

    public Sprite? Sprite { get => _sprite; set { _sprite = value; _dirty = true; } }
    public Color Color { get => _color; set { _color = value; _dirty = true; } }

    static readonly int s_mainTex = Shader.IdOf("_MainTex");

    /// <summary>The renderer's block with the sprite's texture as "_MainTex" unless the block sets one.</summary>
    internal override PropertyBlock? DrawBlock
    {
        get
        {
            if (_sprite is null) return BlockRaw;
            // Works on a copy, so the sprite's texture is not written into the renderer's own
            // block.
            var b = BlockRaw?.Copy() ?? new PropertyBlock();
            if (!b.TryGet(s_mainTex, out _)) b.SetTexture(s_mainTex, _sprite.Texture);
            return b;
        }
    }

    internal override Mesh? DrawnMesh
    {
        get
        {
            if (_sprite is null || !_sprite.IsAlive) return null;
            if (!_dirty && _mesh is not null) return _mesh;
            _dirty = false;
            _mesh ??= new Mesh { Name = "Sprite" };
            var b = _sprite.Bounds;
            var min = b.Min;
            var max = b.Max;
            var r = _sprite.Rect;
            float tw = _sprite.Texture.Width, th = _sprite.Texture.Height;
            // Pixels become fractions of the texture: a rectangle from x 32 to 64 in a 128-wide
            // texture gives u 0.25 to 0.5.
            float u0 = r.x / tw, v0 = r.y / th, u1 = r.XMax / tw, v1 = r.YMax / th;
            _mesh.Clear();
            // Corners run bottom-left, top-right, bottom-right, top-left; Uv and Triangles rely on
            // this order.
            _mesh.Vertices = [new(min.x, min.y, 0), new(max.x, max.y, 0), new(max.x, min.y, 0), new(min.x, max.y, 0)];
            _mesh.Uv = [new(u0, v0), new(u1, v1), new(u1, v0), new(u0, v1)];
            _mesh.Colors = [_color, _color, _color, _color];
            _mesh.Normals = [new(0, 0, -1), new(0, 0, -1), new(0, 0, -1), new(0, 0, -1)];
            _mesh.Triangles = [0, 3, 1, 1, 2, 0];
            return _mesh;
        }
    }
}
