/*
 * Draws one named sprite of an atlas as quads. Fill looks the sprite up by name, gets its uvs from
 * SpriteUvs, which corrects them by TextureScale, and lays out quads according to Type. OnEnable
 * decides whether the sprite must wait for its atlas's material; while it waits, the rect pass
 * polls the loader through OnUpdate.
 */
using Orrin.Rendering;

namespace Orrin.UI;

/// <summary>A sprite of an atlas, drawn as its type says.</summary>
[OrrinComponent("UISprite")]
public class UISprite : UIBasicSprite
{
    UIAtlas? _atlas;
    string _spriteName = "";

    public int _lastFrame;
    /// <summary>
    /// True while waiting for the atlas's material; the poll does nothing once this is false.
    /// </summary>
    public bool _checkUI;
    /// <summary>
    /// Counts the material refreshes TextureScale has asked for; nothing in this class sets it
    /// back.
    /// </summary>
    public int _tryRefreshCount;

    public UIAtlas? Atlas
    {
        get => _atlas;
        set { if (ReferenceEquals(_atlas, value)) return; _atlas = value; MarkAsChanged(); }
    }

    public string SpriteName
    {
        get => _spriteName;
        set { if (_spriteName == value) return; _spriteName = value ?? ""; MarkAsChanged(); }
    }

    /// <summary>
    /// The atlas decides material and texture, so assigned values are ignored.
    /// </summary>
    public override Material? Material { get => _atlas is null ? null : _atlas.Material; set { } }
    public override Texture2D? MainTexture { get => _atlas is null ? null : _atlas.Texture; set { } }

    public UISpriteData? SpriteData => _atlas is null ? null : _atlas.GetSprite(_spriteName);

    protected override void OnEnable()
    {
        base.OnEnable();
        // Waiting only makes sense when the material is missing and the atlas has a path to load
        // it from.
        if (_atlas is not null && !_atlas.CheckMaterial() && _atlas.materialPath.Length > 0)
        {
            _checkUI = true;
            UIServices.LoadingSigns?.AddSprite(this);
        }
        else
        {
            _checkUI = false;
            UIServices.LoadingSigns?.RemoveSprite(this);
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _checkUI = false;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        UIServices.LoadingSigns?.RemoveSprite(this);
    }

    protected override void OnUpdate() => CheckWebUIHandler();

    /// <summary>At most every 10 frames, asks the atlas loader whether this sprite's wait is over.</summary>
    public void CheckWebUIHandler()
    {
        if (!_checkUI) return;
        // The absolute difference also lets the check through after the frame counter restarts: 3
        // against a stored 500 passes.
        if (Math.Abs(Time.Frame - _lastFrame) < 10) return;
        _lastFrame = Time.Frame;
        UIServices.LoadingSigns?.CheckSprite(this);
    }

    public override void MakePixelPerfect()
    {
        base.MakePixelPerfect();
        if (SpriteData is { } sd && Type == UISpriteType.Simple)
        {
            Width = sd.width;
            Height = sd.height;
        }
    }

    /// <summary>The scale the atlas rect is divided by for the texture actually loaded.</summary>
    float TextureScale()
    {
        if (_atlas is null) return 1f;
        var scale = _atlas.CheckIsLowScale() ? _atlas.lowScale : 1f;
        var r = _atlas.CheckTextureLowScale(MainTexture);
        // A result of 0 forces the low scale whatever the atlas reports. With -1 the material is
        // refreshed, at most three times per sprite, because this runs on every uv calculation.
        if (r == 0) scale = _atlas.lowScale;
        else if (r == -1 && _atlas.CheckIsLowScale() && _tryRefreshCount < 3)
        {
            _atlas.RefreshMaterial();
            _tryRefreshCount++;
        }
        // SpriteUvs divides by this value, so zero or less becomes 1.
        return scale <= 0 ? 1f : scale;
    }

    /// <summary>The outer and inner uv rectangles (u0, v0, u1, v1) of the sprite in its texture.</summary>
    public (Vector4 Outer, Vector4 Inner) SpriteUvs()
    {
        var sd = SpriteData;
        var tex = MainTexture;
        if (sd is null || tex is null) return (new Vector4(0, 0, 1, 1), new Vector4(0, 0, 1, 1));
        var s = TextureScale();
        float tw = tex.Width, th = tex.Height;
        // Sprite rows count from the top and v from the bottom, hence the flip: y 10, height 20 in
        // a 100 high texture at scale 1 gives v 0.7 to 0.9.
        Vector4 ToUv(float x, float y, float w, float h) => new(x / s / tw, 1f - (y + h) / s / th, (x + w) / s / tw, 1f - y / s / th);
        var outer = ToUv(sd.x, sd.y, sd.width, sd.height);
        var inner = ToUv(sd.x + sd.borderLeft, sd.y + sd.borderTop,
            sd.width - sd.borderLeft - sd.borderRight, sd.height - sd.borderBottom - sd.borderTop);
        return (outer, inner);
    }

    public override void Fill(UIGeometry geometry)
    {
        if (_atlas is null) return;
        var sd = SpriteData;
        if (sd is null) return;
        var (o, i) = SpriteUvs();
        var d = DrawingDimensions;
        Color32 c = Color;
        switch (Type)
        {
            // A sliced sprite without borders falls through to the single quad of the default
            // case.
            case UISpriteType.Sliced when sd.HasBorder:
                FillSliced(geometry, d, o, i, sd, c);
                break;
            case UISpriteType.Tiled:
                FillTiled(geometry, d, i, sd, c);
                break;
            case UISpriteType.Filled:
                if (FillAmount <= 0f) break;
                // Position and u are cut by the same share, so the picture is cropped from the
                // right and not squeezed.
                geometry.Quad(d.x, d.y, d.x + (d.z - d.x) * FillAmount, d.w, o.x, o.y, o.x + (o.z - o.x) * FillAmount, o.w, c);
                break;
            default:
                geometry.Quad(d.x, d.y, d.z, d.w, o.x, o.y, o.z, o.w, c);
                break;
        }
    }

    static void FillSliced(UIGeometry g, Vector4 d, Vector4 o, Vector4 i, UISpriteData sd, Color32 c)
    {
        // Borders keep their pixel size; a widget smaller than both borders shares the space between them.
        var bl = Math.Min(sd.borderLeft, (d.z - d.x) * 0.5f);
        var br = Math.Min(sd.borderRight, (d.z - d.x) * 0.5f);
        var bb = Math.Min(sd.borderBottom, (d.w - d.y) * 0.5f);
        var bt = Math.Min(sd.borderTop, (d.w - d.y) * 0.5f);
        float[] xs = [d.x, d.x + bl, d.z - br, d.z];
        float[] ys = [d.y, d.y + bb, d.w - bt, d.w];
        float[] us = [o.x, i.x, i.z, o.z];
        float[] vs = [o.y, i.y, i.w, o.w];
        for (var yi = 0; yi < 3; yi++)
            for (var xi = 0; xi < 3; xi++)
            {
                // Width 12 with borders of 10 gives two columns of 6 and an empty middle one,
                // skipped here.
                if (xs[xi + 1] - xs[xi] <= 0 || ys[yi + 1] - ys[yi] <= 0) continue;
                g.Quad(xs[xi], ys[yi], xs[xi + 1], ys[yi + 1], us[xi], vs[yi], us[xi + 1], vs[yi + 1], c);
            }
    }

    static void FillTiled(UIGeometry g, Vector4 d, Vector4 i, UISpriteData sd, Color32 c)
    {
        // Only the area inside the borders repeats. At least 1 keeps the loops advancing when the
        // borders use up the sprite.
        var tw = Math.Max(1, sd.width - sd.borderLeft - sd.borderRight);
        var th = Math.Max(1, sd.height - sd.borderTop - sd.borderBottom);
        for (var y = d.y; y < d.w; y += th)
        {
            var y1 = Math.Min(y + th, d.w);
            var v1 = i.y + (i.w - i.y) * (y1 - y) / th;
            for (var x = d.x; x < d.z; x += tw)
            {
                var x1 = Math.Min(x + tw, d.z);
                // The last tile is cropped: width 100 with tiles of 30 leaves 10, which shows a
                // third of the u range.
                var u1 = i.x + (i.z - i.x) * (x1 - x) / tw;
                g.Quad(x, y, x1, y1, i.x, i.y, u1, v1, c);
            }
        }
    }
}
