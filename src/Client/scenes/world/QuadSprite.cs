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
    public Material? mat;
    public bool IsScale;

    readonly SpriteQuadMesh _quad = new();
    protected MeshRenderer? mr => _quad.Renderer;

    // The atlas and the frame sequence live in the quad's mesh; the scripts read and set them here.
    public TexturePackConfig? TextureConfig { get => _quad.TextureConfig; set => _quad.TextureConfig = value; }
    public string spriteConfig { get => _quad.SpriteConfig; set => _quad.SpriteConfig = value; }
    public bool isAnimation { get => _quad.IsAnimation; set => _quad.IsAnimation = value; }
    public float waitTime { get => _quad.WaitTime; set => _quad.WaitTime = value; }
    public float frameTime { get => _quad.FrameTime; set => _quad.FrameTime = value; }
    public int frameIndex { get => _quad.FrameIndex; set => _quad.FrameIndex = value; }
    public string? currFrameName { get => _quad.CurrFrameName; set => _quad.CurrFrameName = value; }

    public void ReInit()
    {
        if (TexturePackPrefab is null || !TexturePackPrefab.IsAlive || SpriteNames is not { Length: > 0 }) return;
        _quad.StartFrames(SpriteNames, FPS);
        _quad.TextureConfig = null;
        Get<MeshFilter>()?.SharedMesh?.Clear();
        CheckMeshComponent();
        InitTexturePackMaterial();
        _quad.FindConfig(mat, ConfigFor);
        UpdateMesh(true);
        SpriteQuadMesh.Schedule(this, _quad.IsAnimation);
    }

    public void Clear()
    {
        TexturePackPrefab = null;
        _quad.Clear(this);
    }

    protected void CheckMeshComponent() => _quad.Attach(this);

    public virtual void InitTexturePackMaterial() => mat = _quad.TakePack(TexturePackPrefab);

    /// <summary>Shows <see cref="currFrameName"/>; the first showing also writes the triangles.</summary>
    public void UpdateMesh(bool isInit) =>
        _quad.ShowFrame(_quad.TextureConfig, _quad.CurrFrameName, ref SourceOrigin, IsCenterSourceOrigin, IsScale, PixelsPreUnit, isInit);

    /// <summary>Steps the frames while the quad is seen.</summary>
    public override void UpdateHandler()
    {
        if (!_quad.IsAnimation || SpriteNames is null) return;
        if (mr is not null && mr.IsAlive && !mr.IsVisible) return;
        if (_quad.StepFrames(SpriteNames, IsLoop, Time.Delta)) UpdateMesh(false);
    }

    protected override void OnStart()
    {
        if (TexturePackPrefab is null) _quad.IsAnimation = false;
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
