using System.Collections;
using Client.Shell;
using Orrin;
using Orrin.Rendering;

namespace Client.Scenes.World;

/// <summary>
/// A map effect quad (birds and the like) showing one atlas frame or a looping sequence: like <see cref="QuadSprite"/>,
/// but with its own atlas cache, one vertex colour for all four corners, a mirror flag of its own, and frames that
/// keep stepping while the quad is off screen.
/// </summary>
[OrrinComponent("BirdEffectQuadSprite")]
public class BirdEffectQuadSprite : WorldMapBaseQuad
{
    public SceneObject? TexturePackPrefab;
    public int PixelsPreUnit = 128;
    public Vector2 SourceOrigin;
    public bool IsCenterSourceOrigin;
    public string[]? SpriteNames;
    public int FPS = 10;
    public bool IsLoop = true;
    public Color color = Color.White;
    public bool IsResve;
    public Material? mat;

    /// <summary>Atlas descriptions by material name, apart from the other quads' cache.</summary>
    public static new Hashtable configTable = new();

    /// <summary>Descriptions under a material name already taken by another text, by their text.</summary>
    static readonly Dictionary<string, TexturePackConfig> s_byText = new(StringComparer.Ordinal);
    static readonly HashSet<string> s_warnedNames = new(StringComparer.Ordinal);

    readonly SpriteQuadMesh _quad = new();
    readonly Color[] _colors = new Color[4];

    /// <summary>The mesh, its atlas and where the frame sequence stands; no script reads them.</summary>
    internal SpriteQuadMesh quad => _quad;

    public void ReInit()
    {
        if (TexturePackPrefab is null || !TexturePackPrefab.IsAlive || SpriteNames is not { Length: > 0 }) return;
        _quad.StartFrames(SpriteNames, FPS);
        _quad.TextureConfig = null;
        CheckMeshComponent();
        InitTexturePackMaterial();
        _quad.FindConfig(mat, ConfigFor);
        UpdateMesh();
        SpriteQuadMesh.Schedule(this, _quad.IsAnimation);
    }

    public void Clear()
    {
        TexturePackPrefab = null;
        _quad.Clear(this);
    }

    /// <summary>Finds or adds the mesh components and writes the mesh as the working arrays stand, in the quad's colour.</summary>
    protected void CheckMeshComponent()
    {
        var mesh = _quad.Attach(this);
        for (var i = 0; i < 4; i++) _colors[i] = color;
        mesh.SetVertices(_quad.Vertices);
        mesh.SetUv(_quad.Uvs);
        mesh.Colors = _colors;
        mesh.Triangles = SpriteQuadMesh.Triangles;
    }

    public virtual void InitTexturePackMaterial() => mat = _quad.TakePack(TexturePackPrefab);

    /// <summary>The cached description of a material name when its text is the quad's own (or the quad has none);
    /// another text under the same name gets a description of its own, with one warning.</summary>
    static new TexturePackConfig? ConfigFor(string materialName, string text)
    {
        if (configTable[materialName] is TexturePackConfig cached)
        {
            if (string.IsNullOrEmpty(text) || cached.RawJsonData == text) return cached;
            if (s_warnedNames.Add(materialName))
                LogManager.LogWarning("BirdEffectQuadSprite: two atlases share the material name " + materialName + "; each keeps its own frames");
            if (!s_byText.TryGetValue(text, out var other)) s_byText[text] = other = new TexturePackConfig(text);
            return other;
        }
        if (string.IsNullOrEmpty(text)) return null;
        var parsed = new TexturePackConfig(text);
        configTable[materialName] = parsed;
        return parsed;
    }

    /// <summary>Shows the current frame: vertices and uvs only, the triangles stay. Mirroring after the
    /// division by pixels per unit gives the same corners as before it.</summary>
    public void UpdateMesh() =>
        _quad.ShowFrame(_quad.TextureConfig, _quad.CurrFrameName, ref SourceOrigin, IsCenterSourceOrigin, IsResve, PixelsPreUnit, false);

    /// <summary>Steps the frames whether or not the quad is seen.</summary>
    public override void UpdateHandler()
    {
        if (_quad.IsAnimation && SpriteNames is not null && _quad.StepFrames(SpriteNames, IsLoop, Time.Delta)) UpdateMesh();
    }

    protected override void OnStart()
    {
        if (TexturePackPrefab is null) _quad.IsAnimation = false;
    }

    protected override void OnDestroy() => WorldMapUpdateManager.RemoveItem(this);

    internal static new void ResetStatics()
    {
        configTable.Clear();
        s_byText.Clear();
        s_warnedNames.Clear();
    }
}
