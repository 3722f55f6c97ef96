using System.Collections;
using Client.LuaBridge;
using Client.Resources;
using Client.Shell;
using Orrin;
using Orrin.Assets;
using Orrin.Rendering;

namespace Client.Scenes.World;

/// <summary>
/// The scripts' hub of the world map: batch creation of tiles, decorations, buildings, monsters and wonders from their
/// templates, tile placement with depth by row, sprite-sheet loading with waiting callbacks, and the map-move request.
/// </summary>
[OrrinComponent("WorldMapController")]
public sealed class WorldMapController : Behaviour
{
    public ObjectTemplate? TileQuad;
    public ObjectTemplate? TileQuadDec;
    public ObjectTemplate? TileBuilding;
    public int PoolAddStep = 10;
    public int PoolSpecialAddStep = 10;
    public int PixelPreMeter = 256;
    public static readonly Dictionary<string, Sprite> AllSpites = new(StringComparer.Ordinal);
    public ArrayList SpriteNames = new();
    readonly Dictionary<string, List<Action<object?, object?>?>> spriteActList = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<object?>> actParamList = new(StringComparer.Ordinal);

    /// <summary>Starts a sprite-sheet load (path, priority, completion with the loaded objects and the path). The
    /// asset loader by default; tests put their own.</summary>
    public static Action<string, bool, Action<object?, object?>>? SpriteLoader;

    // ----- batches -----

    static T Quad<T>(ObjectTemplate? template, string name) where T : Component, new()
    {
        var o = template?.Instantiate() ?? new SceneObject(name);
        return o.Get<T>() ?? o.Add<T>();
    }

    /// <summary>How many copies of a terrain tile one batch makes: special tiles have "1-1" after their first character.</summary>
    public int BackBatchSize(string terrianImgName) =>
        terrianImgName.IndexOf("1-1", 1, StringComparison.Ordinal) > 0 ? PoolSpecialAddStep : PoolAddStep;

    public SceneObject[] CreateBackQuad(string terrianImgName, SceneObject atlas, int pixelPreMeter)
    {
        var n = terrianImgName.Length > 1 ? BackBatchSize(terrianImgName) : PoolAddStep;
        var list = new SceneObject[n];
        for (var i = 0; i < n; i++)
        {
            var t = Quad<QuadTile>(TileQuad, "tile");
            t.TexturePackPrefab = atlas;
            t.PixelsPreUnit = pixelPreMeter;
            t.TileResName = terrianImgName;
            t.ReInit();
            list[i] = Done(t);
        }
        return list;
    }

    public SceneObject[] CreateDecQuad(string[] decImgName, SceneObject atlas, bool isSoil, int vx, int vy, int pixelPreMeter) =>
        Sprites(TileQuadDec, PoolAddStep, decImgName, atlas, pixelPreMeter, new Vector2(vx, vy), reInit: true);

    public SceneObject[] CreateBuildingQuad(string[] imgName, SceneObject atlas, int pixelPreMeter) =>
        Sprites(TileBuilding, PoolAddStep, imgName, atlas, pixelPreMeter, null, reInit: false);

    public SceneObject[] CreateMonsterQuad(string[] imgName, int pixelPreMeter, int vx, int vy, SceneObject atlas) =>
        Sprites(TileBuilding, PoolAddStep, imgName, atlas, pixelPreMeter, new Vector2(vx, vy), reInit: true, enable: true);

    public SceneObject[] CreateWonderQuad(string[] imgName, int vx, int vy, SceneObject atlas, int pixelPreMeter, int num) =>
        Sprites(TileBuilding, Math.Max(0, num), imgName, atlas, pixelPreMeter, new Vector2(vx, vy), reInit: true);

    static SceneObject[] Sprites(ObjectTemplate? template, int n, string[] names, SceneObject atlas, int ppu, Vector2? origin, bool reInit, bool enable = false)
    {
        var list = new SceneObject[n];
        for (var i = 0; i < n; i++)
        {
            var q = Quad<QuadSprite>(template, "quad");
            q.TexturePackPrefab = atlas;
            q.PixelsPreUnit = ppu;
            q.SpriteNames = names;
            if (origin is { } o) q.SourceOrigin = o;
            if (enable) q.Enabled = true;
            if (reInit) q.ReInit();
            list[i] = Done(q);
        }
        return list;
    }

    static SceneObject Done(Component c)
    {
        c.SceneObject.SetActive(false);
        return c.SceneObject;
    }

    // ----- placement -----

    /// <summary>The depth of a tile at (x, y): rows higher on the map lie farther away, and within a row a larger x nearer.</summary>
    public static float TileDepth(float x, float y) => -0.000001f * x + 0.1f * y;

    public static void SetTilesPosition(LuaTable tiles, LuaTable postions)
    {
        var n = tiles.Length;
        for (var i = 0; i < n; i++)
        {
            if (tiles[i + 1] is not Transform t) continue;
            if (postions[2 * i + 1] is not { } px || postions[2 * i + 2] is not { } py) break;
            var x = Convert.ToSingle(px, System.Globalization.CultureInfo.InvariantCulture);
            var y = Convert.ToSingle(py, System.Globalization.CultureInfo.InvariantCulture);
            t.Position = new Vector3(x, y, TileDepth(x, y));
        }
    }

    /// <summary>The same placement from C# lists (x0, y0, x1, y1, …).</summary>
    public static void SetTilesPosition(IReadOnlyList<Transform> tiles, IReadOnlyList<float> postions)
    {
        var n = Math.Min(tiles.Count, postions.Count / 2);
        for (var i = 0; i < n; i++)
        {
            float x = postions[2 * i], y = postions[2 * i + 1];
            tiles[i].Position = new Vector3(x, y, TileDepth(x, y));
        }
    }

    // ----- sprite sheets -----

    public void LoadSprite(string path, Action<object?, object?>? action, object? parm, bool priority)
    {
        if (action is not null)
        {
            if (!spriteActList.TryGetValue(path, out var acts)) { spriteActList[path] = acts = new(); actParamList[path] = new(); }
            acts.Add(action);
            actParamList[path].Add(parm);
        }
        if (SpriteLoader is { } loader) loader(path, priority, OnSpritesLoaded);
        else if (priority) AssetManager.LoadSpritesAsset(path, OnSpritesLoaded, path);
        else AssetManager.LoadAssetBackground(path, OnSpritesLoaded, path, true, 0);
    }

    /// <summary>A completed load: its sprites join <see cref="AllSpites"/> (a name already there is skipped, the rest
    /// still added), then the path's waiting callbacks run, detached first so that a callback may load again.</summary>
    void OnSpritesLoaded(object? assets, object? parm)
    {
        if (assets is IEnumerable list)
            foreach (var a in list)
                if (a is Sprite s) AllSpites.TryAdd(s.Name + ".png", s);
        if (parm is not string path || !spriteActList.Remove(path, out var acts)) return;
        actParamList.Remove(path, out var parms);
        for (var i = 0; i < acts.Count; i++) acts[i]?.Invoke(path, parms is not null && i < parms.Count ? parms[i] : null);
    }

    // ----- the server -----

    /// <summary>The map-move request body: {"k", "x", "y", "coordIds": [(x &lt;&lt; 16) | y, …]} for the cells both lists
    /// name (the shorter list bounds it; a y outside 0..65535 is masked so it cannot spill into the x half).</summary>
    public static Hashtable MapMoveBody(int k, int x, int y, IReadOnlyList<int> xList, IReadOnlyList<int> yList)
    {
        var n = Math.Min(xList.Count, yList.Count);
        var ids = new ArrayList(n);
        for (var i = 0; i < n; i++) ids.Add(GeomUtil.ConvertPointToKey(xList[i], yList[i] & 0xFFFF));
        return new Hashtable { ["k"] = k, ["x"] = x, ["y"] = y, ["coordIds"] = ids };
    }

    public int MapMoveSend(int moduleId, int cmd, int k, int x, int y, int[] xList, int[] yList, bool showLoading, int duration) =>
        AppFrame.instance.SimpleInstrSend(moduleId, cmd, MapMoveBody(k, x, y, xList, yList), null, showLoading, duration);

    public void Clear()
    {
        AllSpites.Clear();
        SpriteNames.Clear();
        spriteActList.Clear();
        actParamList.Clear();
    }

    internal static void ResetStatics()
    {
        AllSpites.Clear();
        SpriteLoader = null;
    }
}
