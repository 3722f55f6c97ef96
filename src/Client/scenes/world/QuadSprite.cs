using Orrin.Rendering;

namespace Client.Scenes.World;

/// <summary>
/// A world-map quad showing one atlas frame, or a sequence of <see cref="SpriteNames"/> at <see cref="FPS"/>, as a
/// four-vertex mesh. Vertex 0 is the top-left, 1 bottom-left, 2 top-right, 3 bottom-right of the shown sprite.
/// </summary>
[OrrinComponent("QuadSprite")]
public class QuadSprite : WorldMapBaseQuad
{
    public SceneObject? TexturePackPrefab;
    public int PixelsPreUnit = 128;
    public Vector2 SourceOrigin;
    public bool IsCenterSourceOrigin;
    public string[]? SpriteNames;
    public int FPS = 10;
    public bool IsLoop = true;
    public TexturePackConfig? TextureConfig;
    public Material? mat;
    public string spriteConfig = "";
    public bool isAnimation;
    public float waitTime;
    public float frameTime = 0.1f;
    public int frameIndex;
    public string? currFrameName;
    public bool IsScale;

    internal readonly Vector2[] uvList = new Vector2[4];
    internal readonly Vector3[] vList = new Vector3[4];
    internal static readonly int[] triList = [1, 2, 3, 2, 1, 0];
    protected MeshFilter? mf;
    protected MeshRenderer? mr;

    public void ReInit()
    {
        if (TexturePackPrefab is null || !TexturePackPrefab.IsAlive || SpriteNames is not { Length: > 0 }) return;
        isAnimation = SpriteNames.Length > 1;
        waitTime = 0;
        frameIndex = 0;
        currFrameName = SpriteNames[0];
        TextureConfig = null;
        // In floating point: an int division would give 0 and every frame would advance; FPS 0 stands still.
        frameTime = FPS > 0 ? 1f / FPS : float.PositiveInfinity;
        Get<MeshFilter>()?.SharedMesh?.Clear();
        CheckMeshComponent();
        InitTexturePackMaterial();
        InitConfig();
        UpdateMesh(true);
        if (isAnimation) WorldMapUpdateManager.AddItem(this);
        else WorldMapUpdateManager.RemoveItem(this);
    }

    public void Clear()
    {
        if (mf is not null && mf.IsAlive) mf.SharedMesh?.Clear();
        isAnimation = false;
        TexturePackPrefab = null;
        WorldMapUpdateManager.RemoveItem(this);
    }

    protected void CheckMeshComponent()
    {
        mf = Get<MeshFilter>() ?? SceneObject.Add<MeshFilter>();
        mf.SharedMesh ??= new Mesh();
        mr = Get<MeshRenderer>() ?? SceneObject.Add<MeshRenderer>();
        mr.CastShadows = false;
        mr.ReceiveShadows = false;
        mr.UseLightProbes = false;
    }

    public virtual void InitTexturePackMaterial()
    {
        var pack = TexturePackPrefab?.Get<TexturePackMaterial>();
        mat = pack?.material;
        spriteConfig = pack?.textureJsonConfig ?? "";
        if (mr is not null) mr.SharedMaterial = mat;
    }

    void InitConfig()
    {
        if (TextureConfig is not null || mat is null) return;
        TextureConfig = ConfigFor(mat.Name, spriteConfig);
    }

    public void UpdateMesh(bool isInit)
    {
        if (TextureConfig is null || currFrameName is null || TextureConfig.GetFrameInfoByName(currFrameName) is not { } f) return;
        if (IsCenterSourceOrigin) SourceOrigin = new Vector2(f.source_w / 2, f.source_h / 2);
        QuadGeometry.SpriteQuad(f, TextureConfig.TextureWidth, TextureConfig.TextureHeight, SourceOrigin, IsScale, PixelsPreUnit, vList, uvList);
        if (mf is null || !mf.IsAlive) return;
        var mesh = mf.SharedMesh ??= new Mesh();
        mesh.SetVertices(vList);
        if (isInit) mesh.Triangles = triList;
        mesh.SetUv(uvList);
    }

    public override void UpdateHandler()
    {
        if (!isAnimation || SpriteNames is null) return;
        if (mr is not null && mr.IsAlive && !mr.IsVisible) return;
        waitTime += Time.Delta;
        if (waitTime < frameTime) return;
        if (frameIndex == SpriteNames.Length)
        {
            frameIndex = 0;
            if (!IsLoop) { isAnimation = false; return; }
        }
        currFrameName = SpriteNames[frameIndex];
        frameIndex++;
        waitTime = 0;
        UpdateMesh(false);
    }

    protected override void OnStart()
    {
        if (TexturePackPrefab is null) isAnimation = false;
    }

    protected override void OnDestroy()
    {
        DropMaterial();
        mat = null;
        mf = null;
        mr = null;
        TexturePackPrefab = null;
        WorldMapUpdateManager.RemoveItem(this);
    }

    /// <summary>A private material copy is destroyed with its quad; a shared one is not.</summary>
    protected virtual void DropMaterial() { }
}
