using Orrin;
using Orrin.Rendering;

namespace Client.Scenes.World;

/// <summary>
/// A terrain diamond two units wide and one high whose uvs are the mid-points of an atlas frame's edges. A tile is
/// never stepped by the registry.
/// </summary>
[OrrinComponent("QuadTile")]
public class QuadTile : WorldMapBaseQuad
{
    public static readonly Color MaskColor = new(0.75f, 0.75f, 0.75f, 1);

    public SceneObject? TexturePackPrefab;
    public int PixelsPreUnit = 128;
    public Vector2 SourceOrigin;
    public string? TileResName;
    public bool ShowMask;
    public TexturePackConfig? TextureConfig;
    public Material? mat;
    public string spriteConfig = "";

    protected MeshFilter? mf;
    protected MeshRenderer? mr;
    readonly Vector2[] _uv = new Vector2[4];
    readonly Color[] _colors = new Color[4];

    public void ReInit()
    {
        if (TexturePackPrefab is null || !TexturePackPrefab.IsAlive || string.IsNullOrEmpty(TileResName)) return;
        TextureConfig = null;
        mf = Get<MeshFilter>() ?? SceneObject.Add<MeshFilter>();
        mf.SharedMesh ??= new Mesh();
        mr = Get<MeshRenderer>() ?? SceneObject.Add<MeshRenderer>();
        mr.CastShadows = false;
        mr.ReceiveShadows = false;
        mr.UseLightProbes = false;
        InitTexturePackMaterial();
        if (mat is not null) TextureConfig = ConfigFor(mat.Name, spriteConfig);
        UpdateMesh();
    }

    public virtual void InitTexturePackMaterial()
    {
        var pack = TexturePackPrefab?.Get<TexturePackMaterial>();
        mat = pack?.material;
        spriteConfig = pack?.textureJsonConfig ?? "";
        if (mr is not null) mr.SharedMaterial = mat;
    }

    /// <summary>
    /// Shows <see cref="TileResName"/> with the mask colour as set, on <see cref="mat"/>; an unknown name leaves the
    /// mesh and the material.
    /// </summary>
    public void UpdateMesh()
    {
        if (TextureConfig is null || TileResName is null || TextureConfig.GetFrameInfoByName(TileResName) is not { } f) return;
        if (mf is null || !mf.IsAlive) return;
        if (mr is not null && mr.IsAlive) mr.SharedMaterial = mat;
        QuadGeometry.DiamondUv(f, TextureConfig.TextureWidth, TextureConfig.TextureHeight, _uv);
        Array.Fill(_colors, ShowMask ? MaskColor : Color.White);
        var mesh = mf.SharedMesh ??= new Mesh();
        mesh.Vertices = QuadGeometry.DiamondVertices;
        mesh.Triangles = SpriteQuadMesh.Triangles;
        mesh.Uv = _uv;
        mesh.Colors = _colors;
    }

    public void Clear()
    {
        if (mf is not null && mf.IsAlive) mf.SharedMesh?.Clear();
        TexturePackPrefab = null;
    }

    protected override void OnDestroy()
    {
        DropMaterial();
        WorldMapUpdateManager.RemoveItem(this);
    }

    protected virtual void DropMaterial() { }
}
