using Orrin;
using Client.Scenes.World;
using Orrin.Rendering;

namespace Client.Samples.WorldMap;

/// <summary>
/// Shows the cells a view rectangle covers: terrain tiles and decorations drawn from pools kept per picture, so a
/// pooled object never changes its mesh, and cells that leave the view go back to their pool. Once the pools are
/// warm, panning allocates nothing.
/// </summary>
public sealed class MapView
{
    readonly Transform _root;
    readonly SceneObject _atlas;
    readonly MapLayout _layout;
    readonly Dictionary<string, Stack<Transform>> _pools = new(StringComparer.Ordinal);
    readonly Dictionary<int, (Transform t, string name)> _shown = new();
    readonly Dictionary<int, (Transform t, string name)> _decorShown = new();
    readonly List<int> _leaving = new();
    int _x0 = int.MinValue, _x1, _y0, _y1;

    public MapView(Transform root, SceneObject atlas, MapLayout layout)
    {
        _root = root;
        _atlas = atlas;
        _layout = layout;
    }

    public int ShownTiles => _shown.Count;
    public int Created { get; private set; }

    /// <summary>The cell range (columns x0..x1, rows y0..y1) that covers a view of map-local rectangle.</summary>
    public static (int x0, int x1, int y0, int y1) Range(float left, float right, float bottom, float top) =>
        ((int)MathF.Floor(left) - 1, (int)MathF.Ceiling(right) + 1, (int)MathF.Floor(-2 * top) - 1, (int)MathF.Ceiling(-2 * bottom) + 1);

    public void Show(float left, float right, float bottom, float top)
    {
        var (x0, x1, y0, y1) = Range(left, right, bottom, top);
        if (x0 == _x0 && x1 == _x1 && y0 == _y0 && y1 == _y1) return;
        (_x0, _x1, _y0, _y1) = (x0, x1, y0, y1);
        Release(_shown, x0, x1, y0, y1);
        Release(_decorShown, x0, x1, y0, y1);
        for (var y = Math.Max(0, y0); y <= Math.Min(_layout.Rows - 1, y1); y++)
        {
            // The first column at or after the clamped start that holds a cell of this row (x + y even).
            var start = Math.Max(0, x0);
            start += (start + y) & 1;
            for (var x = start; x <= Math.Min(_layout.Columns - 1, x1); x += 2)
            {
                if (!_layout.Contains(x, y)) continue;
                var key = GeomUtil.ConvertPointToKey(x, y);
                if (!_shown.ContainsKey(key))
                {
                    var name = _layout.TerrainAt(x, y);
                    _shown[key] = (Place(name, x, y, 0, tile: true), name);
                }
                if (!_decorShown.ContainsKey(key) && _layout.DecorationAt(x, y) is { } d)
                    _decorShown[key] = (Place(d, x, y, -0.02f, tile: false), d);
            }
        }
    }

    void Release(Dictionary<int, (Transform t, string name)> shown, int x0, int x1, int y0, int y1)
    {
        foreach (var (key, _) in shown)
        {
            int x = key >> 16, y = key & 0xFFFF;
            if (x < x0 || x > x1 || y < y0 || y > y1) _leaving.Add(key);
        }
        foreach (var key in _leaving)
        {
            var (t, name) = shown[key];
            shown.Remove(key);
            // The renderer is switched off, not the object: switching objects on and off costs allocations each time.
            if (t.SceneObject.Get<MeshRenderer>() is { } r) r.Enabled = false;
            Pool(name).Push(t);
        }
        _leaving.Clear();
    }

    Stack<Transform> Pool(string name)
    {
        if (!_pools.TryGetValue(name, out var p)) _pools[name] = p = new Stack<Transform>();
        return p;
    }

    /// <summary>The map-local position of cell (x, y) at a depth offset: rows lower on the map are nearer.</summary>
    public static Vector3 CellPosition(int x, int y, float dz)
    {
        float px = x, py = -0.5f * y;
        return new Vector3(px, py, WorldMapController.TileDepth(px, py) + dz);
    }

    Transform Place(string name, int x, int y, float dz, bool tile)
    {
        var pool = Pool(name);
        var t = pool.Count > 0 ? pool.Pop() : Create(name, tile);
        t.LocalPosition = CellPosition(x, y, dz);
        if (t.SceneObject.Get<MeshRenderer>() is { } r) r.Enabled = true;
        return t;
    }

    Transform Create(string name, bool tile)
    {
        Created++;
        var o = new SceneObject(name);
        o.Transform.SetParent(_root, false);
        if (tile)
        {
            var q = o.Add<QuadTile>();
            q.TexturePackPrefab = _atlas;
            q.TileResName = name;
            q.ReInit();
        }
        else
        {
            var q = o.Add<QuadSprite>();
            q.TexturePackPrefab = _atlas;
            q.SpriteNames = [name];
            q.PixelsPreUnit = 96;
            q.IsCenterSourceOrigin = true;
            q.ReInit();
            // Standing on the cell: the pivot at the foot of the picture.
            q.IsCenterSourceOrigin = false;
            var f = q.TextureConfig?.GetFrameInfoByName(name);
            if (f is not null) { q.SourceOrigin = new Vector2(f.source_w / 2, f.source_h - 4); q.UpdateMesh(false); }
        }
        return o.Transform;
    }
}
