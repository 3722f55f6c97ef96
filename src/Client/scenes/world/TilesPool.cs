using System.Collections;
using Orrin;
using Orrin.Assets;

namespace Client.Scenes.World;

/// <summary>
/// A pool of terrain tiles copied from one template: filled once with inactive copies, grown one copy at a time
/// when empty, and refilled with the tiles handed back. The template is an object template, the engine's form of
/// an object to copy.
/// </summary>
public sealed class TilesPool
{
    public const int INIT_SIZE = 30;
    public const int ADD_STEP = 1;

    static TilesPool? s_instance;
    public static TilesPool instance => s_instance ??= new TilesPool();

    public bool _initized;
    public ArrayList _tileList = new();
    public ObjectTemplate? tilePrefab;

    /// <summary>Once: keeps the template and makes <see cref="INIT_SIZE"/> inactive copies without a parent.</summary>
    public void InitPool(ObjectTemplate template)
    {
        if (_initized) return;
        _initized = true;
        tilePrefab = template;
        for (var i = 0; i < INIT_SIZE; i++) CreateTile();
    }

    /// <summary>Adds <see cref="ADD_STEP"/> inactive copies of the template (none before the pool has one).</summary>
    public void CreateTile()
    {
        if (tilePrefab is null || !tilePrefab.IsAlive) return;
        for (var i = 0; i < ADD_STEP; i++)
        {
            if (tilePrefab.Instantiate() is not { } copy) return;
            copy.SetActive(false);
            _tileList.Add(copy.Transform);
        }
    }

    /// <summary>The last pooled tile, taken out of the pool; one more copy is made first when the pool is empty.
    /// Tiles destroyed while pooled are passed over. Nothing before the pool has a template.</summary>
    public Transform? GetTile()
    {
        while (true)
        {
            if (_tileList.Count == 0) CreateTile();
            if (_tileList.Count == 0) return null;
            var last = _tileList[^1] as Transform;
            _tileList.RemoveAt(_tileList.Count - 1);
            if (last is not null && last.SceneObject.IsAlive) return last;
        }
    }

    /// <summary>Deactivates a tile and puts it back at the end of the pool.</summary>
    public void RecycleTile(Transform tile)
    {
        if (tile is null || !tile.SceneObject.IsAlive) return;
        tile.SceneObject.SetActive(false);
        _tileList.Add(tile);
    }

    internal static void ResetStatics() => s_instance = null;
}
