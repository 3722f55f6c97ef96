using Orrin.Physics;

namespace Orrin.Navigation;

/// <summary>
/// Builds the walkable grid of the scene: the tops of the colliders on the walkable layers, less what the
/// colliders on the obstacle layers cover, shrunk by the agent radius away from every edge and obstacle.
/// The last grid built is the one agents and queries use.
/// </summary>
[OrrinComponent("NavSurface")]
public sealed class NavSurface : Behaviour
{
    public int WalkableMask { get; set; } = Layers.Mask("ShootingFloor");
    public int ObstacleMask { get; set; } = Layers.Mask("ShootingWall");
    public float AgentRadius { get; set; } = 0.5f;
    public float CellSize { get; set; } = 0.25f;

    /// <summary>Builds when the scene starts; call again after the level changed.</summary>
    public bool BuildOnStart { get; set; } = true;

    public NavGrid? Grid { get; private set; }

    protected override void OnStart()
    {
        if (BuildOnStart) Build();
    }

    /// <summary>Rebuilds the grid from the enabled colliders now and makes it the current one.</summary>
    public NavGrid? Build()
    {
        var floors = Collider.AllEnabled.Where(c => c is not BoxCollider2D && !c.IsTrigger && (WalkableMask & (1 << c.SceneObject.Layer)) != 0).ToArray();
        if (floors.Length == 0)
        {
            EngineLog.Warning($"NavSurface \"{Name}\": no collider on the walkable layers; nothing is walkable.");
            Grid = null;
            NavQuery.Current = null;
            return null;
        }
        var cell = CellSize > 1e-3f ? CellSize : 0.25f;
        var min = floors[0].Bounds.Min;
        var max = floors[0].Bounds.Max;
        foreach (var f in floors)
        {
            var b = f.Bounds;
            min = new Vector3(MathF.Min(min.x, b.Min.x), MathF.Min(min.y, b.Min.y), MathF.Min(min.z, b.Min.z));
            max = new Vector3(MathF.Max(max.x, b.Max.x), MathF.Max(max.y, b.Max.y), MathF.Max(max.z, b.Max.z));
        }
        var width = Math.Max(1, (int)MathF.Ceiling((max.x - min.x) / cell));
        var depth = Math.Max(1, (int)MathF.Ceiling((max.z - min.z) / cell));
        var raw = new NavGrid(min.x, min.z, width, depth, cell);
        var top = max.y + 1;
        foreach (var c in Collider.AllEnabled)
            if (c is not BoxCollider2D && (ObstacleMask & (1 << c.SceneObject.Layer)) != 0) top = MathF.Max(top, c.Bounds.Max.y + 1);
        var down = new Vector3(0, -1, 0);
        var reach = top - min.y + 1;
        for (var z = 0; z < depth; z++)
            for (var x = 0; x < width; x++)
            {
                var from = new Vector3(min.x + (x + 0.5f) * cell, top, min.z + (z + 0.5f) * cell);
                var onFloor = PhysicsWorld.Raycast(new Ray(from, down), out var floor, reach, WalkableMask);
                var blocked = onFloor && ObstacleMask != 0 && PhysicsWorld.Raycast(new Ray(from, down), out var wall, reach, ObstacleMask)
                    && wall.Collider!.Bounds.Max.y > floor.Point.y;
                raw.Set(x, z, onFloor && !blocked && !floor.Collider!.IsTrigger, onFloor ? floor.Point.y : 0);
            }
        Grid = Shrink(raw, AgentRadius);
        NavQuery.Current = Grid;
        return Grid;
    }

    /// <summary>A cell stays walkable when every cell within the radius of its centre was walkable.</summary>
    static NavGrid Shrink(NavGrid raw, float radius)
    {
        var grid = new NavGrid(raw.MinX, raw.MinZ, raw.Width, raw.Depth, raw.CellSize);
        var r = Math.Max(0, (int)MathF.Ceiling(radius / raw.CellSize - 0.5f));
        var r2 = radius * radius;
        for (var z = 0; z < raw.Depth; z++)
            for (var x = 0; x < raw.Width; x++)
            {
                var ok = raw.IsWalkable(x, z);
                for (var dz = -r; ok && dz <= r; dz++)
                    for (var dx = -r; ok && dx <= r; dx++)
                    {
                        // The nearest point of the neighbour cell lies within the radius of this centre.
                        var ex = MathF.Max(0, MathF.Abs(dx) - 0.5f) * raw.CellSize;
                        var ez = MathF.Max(0, MathF.Abs(dz) - 0.5f) * raw.CellSize;
                        if (ex * ex + ez * ez >= r2) continue;
                        if (!raw.IsWalkable(x + dx, z + dz)) ok = false;
                    }
                grid.Set(x, z, ok, raw.HeightAt(x, z));
            }
        return grid;
    }
}
