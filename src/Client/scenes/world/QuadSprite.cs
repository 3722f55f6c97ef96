using Orrin;
using Orrin.Rendering;

namespace Client.Scenes.World;

/// <summary>
/// A world-map quad showing one atlas frame, or a sequence of <see cref="SpriteNames"/> at <see cref="FPS"/>, as a
/// four-vertex mesh; a sequence waits while the quad is off screen.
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

    readonly SpriteQuadMesh _quad = new();
    protected MeshRenderer? mr => _quad.Renderer;

    public void ReInit()
    {
        if (TexturePackPrefab is null || !TexturePackPrefab.IsAlive || SpriteNames is not { Length: > 0 }) return;
        isAnimation = SpriteQuadMesh.StartFrames(SpriteNames, FPS, out frameTime, out waitTime, out frameIndex, out currFrameName);
        TextureConfig = null;
        Get<MeshFilter>()?.SharedMesh?.Clear();
        CheckMeshComponent();
        InitTexturePackMaterial();
        InitConfig();
        UpdateMesh(true);
        SpriteQuadMesh.Schedule(this, isAnimation);
    }

    public void Clear()
    {
        isAnimation = false;
        TexturePackPrefab = null;
        _quad.Clear(this);
    }

    protected void CheckMeshComponent() => _quad.Attach(this);

    public virtual void InitTexturePackMaterial()
    {
        (mat, spriteConfig) = SpriteQuadMesh.PackOf(TexturePackPrefab);
        if (mr is not null) mr.SharedMaterial = mat;
    }

    void InitConfig()
    {
        if (TextureConfig is not null || mat is null) return;
        TextureConfig = ConfigFor(mat.Name, spriteConfig);
    }

    /// <summary>Shows <see cref="currFrameName"/>; the first showing also writes the triangles.</summary>
    public void UpdateMesh(bool isInit) =>
        _quad.ShowFrame(TextureConfig, currFrameName, ref SourceOrigin, IsCenterSourceOrigin, IsScale, PixelsPreUnit, isInit);

    public override void UpdateHandler()
    {
        if (!isAnimation || SpriteNames is null) return;
        if (mr is not null && mr.IsAlive && !mr.IsVisible) return;
        if (SpriteQuadMesh.StepFrames(SpriteNames, IsLoop, frameTime, Time.Delta, ref isAnimation, ref waitTime, ref frameIndex, ref currFrameName))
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
        _quad.Filter = null;
        _quad.Renderer = null;
        TexturePackPrefab = null;
        WorldMapUpdateManager.RemoveItem(this);
    }

    /// <summary>A private material copy is destroyed with its quad; a shared one is not.</summary>
    protected virtual void DropMaterial() { }
}
