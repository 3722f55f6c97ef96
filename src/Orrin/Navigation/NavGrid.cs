namespace Orrin.Navigation;

/// <summary>
/// A walkable grid on the XZ plane: cells of a fixed size, each walkable or not, with the floor height at
/// its centre. Paths are A* over the eight neighbours (no cutting past a blocked corner), then straightened
/// where a cell line of sight allows.
/// </summary>
public sealed class NavGrid
{
    readonly bool[] _walkable;
    readonly float[] _height;

    public NavGrid(float minX, float minZ, int width, int depth, float cellSize)
    {
        MinX = minX;
        MinZ = minZ;
        Width = width;
        Depth = depth;
        CellSize = cellSize;
        _walkable = new bool[width * depth];
        _height = new float[width * depth];
    }

    public float MinX { get; }
    public float MinZ { get; }
    public int Width { get; }
    public int Depth { get; }
    public float CellSize { get; }

    public bool IsWalkable(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Depth && _walkable[z * Width + x];

    public void Set(int x, int z, bool walkable, float height)
    {
        _walkable[z * Width + x] = walkable;
        _height[z * Width + x] = height;
    }

    public float HeightAt(int x, int z) => _height[z * Width + x];

    public (int X, int Z) CellOf(Vector3 p) =>
        ((int)MathF.Floor((p.x - MinX) / CellSize), (int)MathF.Floor((p.z - MinZ) / CellSize));

    public Vector3 CenterOf(int x, int z) =>
        new(MinX + (x + 0.5f) * CellSize, _height[Math.Clamp(z, 0, Depth - 1) * Width + Math.Clamp(x, 0, Width - 1)], MinZ + (z + 0.5f) * CellSize);

    public bool IsWalkable(Vector3 p)
    {
        var (x, z) = CellOf(p);
        return IsWalkable(x, z);
    }

    /// <summary>The point p on the floor when it is walkable; otherwise the nearest walkable cell's nearest point within maxDistance.</summary>
    public bool Nearest(Vector3 p, float maxDistance, out Vector3 result)
    {
        var (cx, cz) = CellOf(p);
        if (IsWalkable(cx, cz))
        {
            result = new Vector3(p.x, HeightAt(cx, cz), p.z);
            return true;
        }
        result = p;
        if (!(maxDistance >= 0) || !float.IsFinite(p.x) || !float.IsFinite(p.z)) return false;
        var best = float.PositiveInfinity;
        var bestIndex = int.MaxValue;
        if (MathF.Abs((p.x - MinX) / CellSize) > 1 << 24 || MathF.Abs((p.z - MinZ) / CellSize) > 1 << 24)
        {
            // So far out that its cell numbers lose their meaning: every cell, plainly.
            for (var z = 0; z < Depth; z++)
                for (var x = 0; x < Width; x++) Consider(p, x, z, maxDistance, ref best, ref bestIndex, ref result);
            return bestIndex != int.MaxValue;
        }
        // Rings of cells outward from p's cell: every point of ring r lies at least (r - 1) cells away, so the
        // search stops at the first ring that cannot hold a nearer point, or once a ring has enclosed the grid.
        // Ties go to the cell first in row order.
        // Rings that lie wholly beside the grid hold no cell.
        var first = Math.Max(1, Math.Max(Math.Max(-cx, cx - (Width - 1)), Math.Max(-cz, cz - (Depth - 1))));
        for (var r = first; ; r++)
        {
            var gap = (r - 1) * CellSize;
            if (gap > best || gap > maxDistance) break;
            int x0 = cx - r, x1 = cx + r, z0 = cz - r, z1 = cz + r;
            for (var z = Math.Max(z0, 0); z <= Math.Min(z1, Depth - 1); z++)
            {
                if (z == z0 || z == z1)
                    for (var x = Math.Max(x0, 0); x <= Math.Min(x1, Width - 1); x++) Consider(p, x, z, maxDistance, ref best, ref bestIndex, ref result);
                else
                {
                    Consider(p, x0, z, maxDistance, ref best, ref bestIndex, ref result);
                    Consider(p, x1, z, maxDistance, ref best, ref bestIndex, ref result);
                }
            }
            if (x0 <= 0 && z0 <= 0 && x1 >= Width - 1 && z1 >= Depth - 1) break;
        }
        return bestIndex != int.MaxValue;
    }

    void Consider(Vector3 p, int x, int z, float maxDistance, ref float best, ref int bestIndex, ref Vector3 result)
    {
        if (!IsWalkable(x, z)) return;
        // The nearest point of the cell, kept a hair inside it so that it reads as walkable.
        var inset = CellSize * 0.001f;
        var qx = Math.Clamp(p.x, MinX + x * CellSize + inset, MinX + (x + 1) * CellSize - inset);
        var qz = Math.Clamp(p.z, MinZ + z * CellSize + inset, MinZ + (z + 1) * CellSize - inset);
        var ex = qx - p.x;
        var ez = qz - p.z;
        var d = MathF.Sqrt(ex * ex + ez * ez);
        if (d > maxDistance) return;
        var index = z * Width + x;
        if (d > best || (d == best && index > bestIndex)) return;
        best = d;
        bestIndex = index;
        result = new Vector3(qx, HeightAt(x, z), qz);
    }

    /// <summary>Plans from start to target into path; false when no walkable start exists.</summary>
    public bool Plan(Vector3 start, Vector3 target, NavPath path)
    {
        path.Clear();
        if (!Nearest(start, 1, out var from)) return false;
        var targetWalkable = Nearest(target, float.PositiveInfinity, out var to);
        if (!targetWalkable) return false;
        var s = CellOf(from);
        var g = CellOf(to);
        var cells = Search(s, g, out var reached);
        var end = reached ? to : CenterOf(cells[^1].X, cells[^1].Z);
        path.SetCorners(Smooth(from, end, cells));
        path.Status = reached ? NavPathStatus.Complete : NavPathStatus.Partial;
        return true;
    }

    static readonly (int dx, int dz)[] s_steps = [(1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (1, -1), (-1, 1), (-1, -1)];

    // The search's buffers, kept between searches: a cell's cost, parent and closed mark count only when its stamp
    // is the current search's, so that a search never clears nor allocates the grid-sized arrays.
    float[]? _cost;
    int[]? _from;
    int[]? _seen;
    int[]? _closed;
    int _stamp;
    readonly OpenHeap _open = new();
    readonly List<(int X, int Z)> _cells = new();
    readonly List<Vector3> _points = new();
    readonly List<Vector3> _corners = new();

    /// <summary>A* over cells; when the goal is out of reach, the route to the reached cell nearest to it.</summary>
    List<(int X, int Z)> Search((int X, int Z) start, (int X, int Z) goal, out bool reached)
    {
        var n = Width * Depth;
        if (_cost is null || _cost.Length != n)
        {
            _cost = new float[n];
            _from = new int[n];
            _seen = new int[n];
            _closed = new int[n];
            _stamp = 0;
        }
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_seen!);
            Array.Clear(_closed!);
            _stamp = 1;
        }
        var stamp = _stamp;
        var cost = _cost;
        var from = _from!;
        var seen = _seen!;
        var closed = _closed!;
        var open = _open;
        open.Clear();
        var si = start.Z * Width + start.X;
        var gi = goal.Z * Width + goal.X;
        cost[si] = 0;
        from[si] = -1;
        seen[si] = stamp;
        var order = 0;
        open.Push(si, Heuristic(start, goal), order++);
        var bestIndex = si;
        var bestH = Heuristic(start, goal);
        reached = false;
        while (open.TryPop(out var i))
        {
            if (closed[i] == stamp) continue;
            closed[i] = stamp;
            var cx = i % Width;
            var cz = i / Width;
            var h = Heuristic((cx, cz), goal);
            if (h < bestH) { bestH = h; bestIndex = i; }
            if (i == gi) { reached = true; bestIndex = i; break; }
            foreach (var (dx, dz) in s_steps)
            {
                int nx = cx + dx, nz = cz + dz;
                if (!IsWalkable(nx, nz)) continue;
                // No cutting a corner: a diagonal step needs both cells it passes between.
                if (dx != 0 && dz != 0 && (!IsWalkable(cx + dx, cz) || !IsWalkable(cx, cz + dz))) continue;
                var ni = nz * Width + nx;
                if (closed[ni] == stamp) continue;
                var c = cost[i] + (dx != 0 && dz != 0 ? MathF.Sqrt(2) : 1);
                if (seen[ni] == stamp && c >= cost[ni]) continue;
                seen[ni] = stamp;
                cost[ni] = c;
                from[ni] = i;
                open.Push(ni, c + Heuristic((nx, nz), goal), order++);
            }
        }
        var cells = _cells;
        cells.Clear();
        for (var i = bestIndex; i >= 0; i = from[i]) cells.Add((i % Width, i / Width));
        cells.Reverse();
        return cells;
    }

    static float Heuristic((int X, int Z) a, (int X, int Z) b)
    {
        // Octile distance: exact on an open grid, so the search stays admissible.
        var dx = Math.Abs(a.X - b.X);
        var dz = Math.Abs(a.Z - b.Z);
        return Math.Max(dx, dz) + (MathF.Sqrt(2) - 1) * Math.Min(dx, dz);
    }

    /// <summary>Keeps only the cells where the route must turn: from each corner, the farthest cell still in sight.</summary>
    List<Vector3> Smooth(Vector3 from, Vector3 to, List<(int X, int Z)> cells)
    {
        var points = _points;
        points.Clear();
        points.Add(from);
        for (var k = 1; k < cells.Count - 1; k++) points.Add(CenterOf(cells[k].X, cells[k].Z));
        points.Add(to);
        var corners = _corners;
        corners.Clear();
        corners.Add(from);
        var anchor = 0;
        while (anchor < points.Count - 1)
        {
            var next = anchor + 1;
            for (var k = points.Count - 1; k > anchor + 1; k--)
                if (InSight(points[anchor], points[k])) { next = k; break; }
            corners.Add(points[next]);
            anchor = next;
        }
        return corners;
    }

    /// <summary>Every cell the segment passes over is walkable, and it never squeezes between two diagonal blocked cells.</summary>
    public bool InSight(Vector3 a, Vector3 b)
    {
        var x0 = (a.x - MinX) / CellSize;
        var z0 = (a.z - MinZ) / CellSize;
        var x1 = (b.x - MinX) / CellSize;
        var z1 = (b.z - MinZ) / CellSize;
        var len = MathF.Max(MathF.Abs(x1 - x0), MathF.Abs(z1 - z0));
        // Samples closer than a quarter cell: the segment cannot pass a cell unseen, corners included.
        var steps = Math.Max(1, (int)MathF.Ceiling(len * 4));
        var px = (int)MathF.Floor(x0);
        var pz = (int)MathF.Floor(z0);
        if (!IsWalkable(px, pz)) return false;
        for (var i = 1; i <= steps; i++)
        {
            var t = i / (float)steps;
            var cx = (int)MathF.Floor(x0 + (x1 - x0) * t);
            var cz = (int)MathF.Floor(z0 + (z1 - z0) * t);
            if (cx == px && cz == pz) continue;
            if (!IsWalkable(cx, cz)) return false;
            if (cx != px && cz != pz && (!IsWalkable(px, cz) || !IsWalkable(cx, pz))) return false;
            px = cx;
            pz = cz;
        }
        return true;
    }
}
