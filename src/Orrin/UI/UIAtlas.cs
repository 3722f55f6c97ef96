using Orrin.Rendering;

namespace Orrin.UI;

public enum PremultipliedAlpha { Unknown, Yes, No }

/// <summary>A sprite's place in its atlas, in pixels from the top left, with its nine-slice borders.</summary>
public sealed class UISpriteData
{
    public string name = "";
    public int x, y, width, height;
    public int borderLeft, borderRight, borderTop, borderBottom;

    public bool HasBorder => (borderLeft | borderRight | borderTop | borderBottom) != 0;
}

/// <summary>
/// A texture of many sprites with its material. The material may come later, by resource path: the
/// getter asks the framework's loader while it is missing, and a low-resolution material can be shown
/// meanwhile (its texture <see cref="lowScale"/> times smaller).
/// </summary>
public sealed class UIAtlas : EngineObject
{
    Material? _material;
    readonly List<UISpriteData> _sprites = new();

    string _materialPath = "";
    string _assetsPath = "";
    string _lowMaterialPath = "";
    int _materialTextureWidth;
    int _materialTextureHeight;
    float _lowScale = 1f;
    string _showMaterialPath = "";
    string _useMaterialPath = "";
    string _inFlightPath = "";

    /// <summary>Atlases whose material has just arrived, keyed by their material path; the loader drains it.</summary>
    public static readonly Dictionary<string, UIAtlas> atlasLoadCompleteMap = new();

    public UIAtlas(string name = "") : base(name) { }

    /// <summary>Grows whenever any atlas's material or replacement changes: panels drawing sprites build again.</summary>
    internal static long Epoch { get; private set; }

    UIAtlas? _replacement;
    public UIAtlas? Replacement
    {
        get => _replacement;
        set { if (ReferenceEquals(_replacement, value)) return; _replacement = value; Epoch++; }
    }
    public PremultipliedAlpha PremultipliedAlpha { get; set; } = PremultipliedAlpha.No;
    public List<UISpriteData> spriteList => _sprites;

    public string materialPath { get => _materialPath; set => _materialPath = value ?? ""; }
    public string assetsPath { get => _assetsPath; set => _assetsPath = value ?? ""; }
    public string lowMaterialPath { get => _lowMaterialPath; set => _lowMaterialPath = value ?? ""; }
    public int materialTextureWidth { get => _materialTextureWidth; set => _materialTextureWidth = value; }
    public int materialTextureHeight { get => _materialTextureHeight; set => _materialTextureHeight = value; }
    public float lowScale { get => _lowScale; set => _lowScale = value; }
    public string showMaterialPath { get => _showMaterialPath; set => _showMaterialPath = value ?? ""; }
    public string useMaterialPath => _useMaterialPath;

    /// <summary>The material, the replacement's when there is one; while missing (or low-resolution) it is requested.</summary>
    public Material? Material
    {
        get
        {
            var mat = Replacement is not null ? Replacement.Material : _material;
            if (mat is null || (_showMaterialPath.Length > 0 && _showMaterialPath != _materialPath)) Init();
            return Replacement is not null ? Replacement.Material : _material;
        }
        set { if (ReferenceEquals(_material, value)) return; _material = value; Epoch++; }
    }

    public Texture2D? Texture
    {
        get
        {
            var m = Replacement is not null ? Replacement.Material : _material;
            return m is null ? null : m.MainTexture as Texture2D;
        }
    }

    public UISpriteData? GetSprite(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        foreach (var s in _sprites)
            if (s.name == name) return s;
        return null;
    }

    /// <summary>The creation step, also re-run by the material getter: requests the full material when needed.</summary>
    public void Init()
    {
        var rep = Replacement;
        var hasMat = _material is not null;
        if (!hasMat || (rep is not null && rep._material is null))
        {
            if (_materialPath.Length > 0) Request();
            return;
        }
        if (_showMaterialPath.Length > 0 && _materialPath.Length > 0 && _showMaterialPath != _materialPath) Request();
    }

    void Request()
    {
        // One request per path at a time: the getter runs on every widget fill while the material is missing.
        if (_inFlightPath == _materialPath) return;
        _useMaterialPath = _materialPath;
        _inFlightPath = _materialPath;
        UIServices.MaterialLoader?.Invoke(_materialPath, LoadMaterialCallBack, this, _materialPath);
    }

    public bool HasRequestInFlight => _inFlightPath.Length > 0;

    /// <summary>A requested material arrived; param is the path it was requested for.</summary>
    public void LoadMaterialCallBack(object? material, object? param)
    {
        var path = param as string ?? "";
        if (_inFlightPath == path) _inFlightPath = "";
        if (_useMaterialPath != path)
        {
            // A newer request exists: ask again for the current path, tagged with it.
            _inFlightPath = _useMaterialPath;
            UIServices.MaterialLoader?.Invoke(_materialPath, LoadMaterialCallBack, this, _useMaterialPath);
        }
        _showMaterialPath = path;
        SetSpriteMaterial(material as Material);
    }

    public void SetSpriteMaterial(Material? material)
    {
        if (Replacement is null)
        {
            PremultipliedAlpha = _material is not null ? PremultipliedAlpha.Unknown : PremultipliedAlpha.No;
            _material = material;
        }
        else
        {
            Replacement._material = material;
        }
        Epoch++;
        atlasLoadCompleteMap.TryAdd(_materialPath, this);
    }

    public void RefreshMaterial() => atlasLoadCompleteMap.TryAdd(_materialPath, this);

    public bool CheckMaterial() => _material is not null || (Replacement is not null && Replacement._material is not null);

    public bool CheckIsLowScale() => CheckMaterial() && _showMaterialPath.Length > 0 && _showMaterialPath == _lowMaterialPath;

    public int CheckTextureLowScale(Texture2D? texture)
    {
        if (_materialTextureWidth == 0 || _materialTextureHeight == 0) return -2;
        if (texture is null) return -1;
        if (texture.Width < _materialTextureWidth) return 0;
        if (texture.Height < _materialTextureHeight) return 0;
        return -1;
    }

    /// <summary>Whether this atlas is the given one or stands in for it.</summary>
    public bool References(UIAtlas? other)
    {
        for (var a = this; a is not null; a = a.Replacement)
            if (ReferenceEquals(a, other)) return true;
        return false;
    }

    /// <summary>The toolkit's own change notification: sprites of this atlas fill again.</summary>
    public void MarkAsChanged()
    {
        foreach (var s in SceneObject.FindAll<UISprite>())
            if (s.Atlas is not null && s.Atlas.References(this)) s.MarkAsChanged();
    }

    /// <summary>After the material arrived: the replacement is notified, this atlas's active sprites refill and their panels rebuild.</summary>
    public void MarkAsChangedByUI()
    {
        if (Replacement is not null) Replacement.MarkAsChanged();
        var panels = new HashSet<UIPanel>();
        foreach (var s in SceneObject.FindAll<UISprite>())
        {
            if (s.Atlas is null || !(s.Atlas.References(this) || References(s.Atlas))) continue;
            s.MarkAsChanged();
            if (s.Panel is { } p) panels.Add(p);
        }
        foreach (var p in panels) p.SetDirty();
    }

    internal static void Reset() => atlasLoadCompleteMap.Clear();
}
