/*
 * Cuts source meshes into new ones without writing to the source, and fills a cone mesh from
 * formulas. Splitting by count and splitting by connection both end in CopyRenumbered, which
 * builds a piece from chosen triangle indices and an old-to-new index map. The connection path
 * first packs the triangles into vectors and then groups them. ExplosionGameObject runs a chain of
 * jittered grid, one box per cell and one physics object per box, and each step relies on the
 * corner and cell order of the step before. The settable Random feeds only the grid jitter, so a
 * seeded run depends on the order of its draws.
 */
using Orrin;
using Orrin.Physics;
using Orrin.Rendering;

namespace Client.Render;

/// <summary>
/// Mesh operations for the scripts: splitting a mesh by triangle count, grouping triangles that share vertices,
/// blowing a flat quad into thick tiles that fly apart under physics, and building a cone.
/// </summary>
public class MeshUtils
{
    /// <summary>The jitter's random source; tests seed it.</summary>
    [ProcessWide("the random source, which tests seed for their process")]
    public static Random Random { get; set; } = new();

    // ----- splitting -----

    /// <summary>Pieces of at most <paramref name="BreakTrianglesCount"/> triangles, vertices renumbered in first-use
    /// order. A count below 1 is refused (it could never finish); a trailing partial triangle is dropped.</summary>
    public static List<Mesh> BreakMesh(Mesh SrcMesh, int BreakTrianglesCount)
    {
        var result = new List<Mesh>();
        if (BreakTrianglesCount < 1)
        {
            EngineLog.Error("MeshUtils.BreakMesh: the triangle count must be at least 1");
            return result;
        }
        // Only whole triangles count: 11 indices give a total of 9, and a limit of 2 triangles
        // then yields pieces of 6 and 3 indices. While start is below total at least one triangle
        // is left, so each pass advances and the loop ends.
        var total = SrcMesh.Triangles.Length / 3 * 3;
        var start = 0;
        while (start < total)
        {
            var piece = CreateNewSubMesh(BreakTrianglesCount, start, SrcMesh);
            result.Add(piece);
            start += piece.Triangles.Length;
        }
        return result;
    }

    /// <summary>
    /// Copies up to maxTriCount triangles into a new mesh. startIndex is a position in the index
    /// array, not a triangle number, so it must be a multiple of 3 within the array: the third
    /// triangle starts at 6.
    /// </summary>
    public static Mesh CreateNewSubMesh(int maxTriCount, int startIndex, Mesh SrcMesh)
    {
        var src = SrcMesh.Triangles;
        var count = Math.Min((src.Length - startIndex) / 3, maxTriCount);
        var taken = new int[count * 3];
        Array.Copy(src, startIndex, taken, 0, taken.Length);
        return CopyRenumbered(SrcMesh, taken, GetIndexMap(taken));
    }

    /// <summary>Each distinct index gets the next number from 0, in order of first appearance.</summary>
    public static Dictionary<int, int> GetIndexMap(IReadOnlyList<int> indices)
    {
        var map = new Dictionary<int, int>();
        // Count is read before the new key is stored, so the numbers run without gaps: 7, 3, 7, 9
        // gives 7 to 0, 3 to 1 and 9 to 2.
        foreach (var i in indices)
            if (!map.ContainsKey(i)) map[i] = map.Count;
        return map;
    }

    /// <summary>
    /// Builds a mesh from the given source indices. The map must hold each of them and use the
    /// numbers 0 to Count - 1 once each, because these are the slots of the new vertex arrays. A
    /// vertex used by several triangles is written again with the same values.
    /// </summary>
    static Mesh CopyRenumbered(Mesh src, int[] indices, Dictionary<int, int> map)
    {
        var sv = src.Vertices;
        var sn = src.Normals;
        var su = src.Uv;
        var st = src.Tangents;
        var v = new Vector3[map.Count];
        var n = new Vector3[map.Count];
        var u = new Vector2[map.Count];
        var t = new Vector4[map.Count];
        var tris = new int[indices.Length];
        for (var k = 0; k < indices.Length; k++)
        {
            var s = indices[k];
            var m = map[s];
            v[m] = sv[s];
            // Normals, uv and tangents may be shorter than the vertex array or empty; slots
            // without a source value stay zero, and the piece still gets arrays of full length.
            if (s < sn.Length) n[m] = sn[s];
            if (s < su.Length) u[m] = su[s];
            if (s < st.Length) t[m] = st[s];
            tris[k] = m;
        }
        var mesh = new Mesh();
        mesh.Vertices = v;
        mesh.Normals = n;
        mesh.Uv = u;
        mesh.Tangents = t;
        mesh.Triangles = tris;
        return mesh;
    }

    // ----- grouping -----

    /// <summary>Packed triangles: the three indices of each complete triple as floats.</summary>
    public static List<Vector3> CreatTrisPointIndexList(IReadOnlyList<int> triangles)
    {
        var list = new List<Vector3>();
        // A float holds whole numbers exactly up to 16,777,216, so indices within that range
        // survive the trip into the vector and back to int.
        for (var i = 0; i + 2 < triangles.Count; i += 3) list.Add(new Vector3(triangles[i], triangles[i + 1], triangles[i + 2]));
        return list;
    }

    /// <summary>
    /// Groups triangles by the vertices they share with a group's first triangle; a triangle sharing with one that
    /// already belongs to an earlier group joins that group. Each triangle is listed in exactly one group.
    /// </summary>
    public static Dictionary<int, List<Vector3>> CreatTrisConnentGroup(List<Vector3> tris)
    {
        var groups = new Dictionary<int, List<Vector3>>();
        var owner = new List<Vector3>?[tris.Count];
        for (var k = 0; k < tris.Count; k++)
        {
            // A triangle that was already claimed does not search for neighbours of its own, so
            // grouping does not follow chains: (0,1,2), (2,3,4), (4,5,6) gives one group with the
            // first two and another with the third.
            if (owner[k] is not null) continue;
            var t = tris[k];
            var list = new List<Vector3> { t };
            var merged = false;
            for (var j = k + 1; j < tris.Count; j++)
            {
                if (!Shares(t, tris[j])) continue;
                // The first claimed neighbour decides which group is joined. With (0,1,2),
                // (5,6,7), (2,3,5), the first triangle claims the third; the second then meets the
                // third through vertex 5, is appended to that group and opens none of its own.
                if (!merged && owner[j] is { } g)
                {
                    g.AddRange(list);
                    list = g;
                    merged = true;
                }
                else if (owner[j] is null)
                {
                    list.Add(tris[j]);
                    owner[j] = list;
                }
            }
            owner[k] = list;
            // No group is ever removed, so the keys are 0, 1, 2 and so on in order of creation.
            if (!merged) groups[groups.Count] = list;
        }
        return groups;
    }

    /// <summary>
    /// Exact float comparison works here because the components are whole vertex indices. Two
    /// vertices at the same position but with different indices do not connect their triangles.
    /// </summary>
    static bool Shares(Vector3 a, Vector3 b) =>
        a.x == b.x || a.x == b.y || a.x == b.z || a.y == b.x || a.y == b.y || a.y == b.z || a.z == b.x || a.z == b.y || a.z == b.z;

    /// <summary>
    /// Returns, for each group, the distinct source indices in order of first appearance. They
    /// still refer to the source mesh, and their order can differ from the vertex order of the
    /// pieces from BreakMeshConnectMesh.
    /// </summary>
    public static List<int[]> BreakMeshConnectData(Mesh srcMesh)
    {
        var result = new List<int[]>();
        foreach (var group in CreatTrisConnentGroup(CreatTrisPointIndexList(srcMesh.Triangles)).Values)
        {
            var seen = new List<int>();
            foreach (var t in group)
                foreach (var i in new[] { (int)t.x, (int)t.y, (int)t.z })
                    if (!seen.Contains(i)) seen.Add(i);
            result.Add(seen.ToArray());
        }
        return result;
    }

    public static List<Mesh> BreakMeshConnectMesh(Mesh srcMesh)
    {
        var result = new List<Mesh>();
        foreach (var group in CreatTrisConnentGroup(CreatTrisPointIndexList(srcMesh.Triangles)).Values)
        {
            var indices = group.SelectMany(t => new[] { (int)t.x, (int)t.y, (int)t.z }).ToArray();
            // Sorting keeps the vertices of a piece in their source order, unlike BreakMesh: a
            // triangle 9, 4, 7 gets the map 4 to 0, 7 to 1, 9 to 2 and the new indices 2, 0, 1.
            var sorted = indices.Distinct().Order().ToArray();
            var map = new Dictionary<int, int>();
            foreach (var s in sorted) map[s] = map.Count;
            result.Add(CopyRenumbered(srcMesh, indices, map));
        }
        return result;
    }

    // ----- explosion -----

    static readonly int[] s_tileTriangles =
        [0, 1, 2, 0, 3, 1, 4, 3, 0, 4, 7, 3, 6, 7, 4, 6, 5, 7, 2, 5, 6, 2, 1, 5, 3, 5, 1, 3, 7, 5, 4, 2, 6, 4, 0, 2];

    /// <summary>Cuts the flat quad of <paramref name="srcGo"/> into rows × cols jittered tiles of the given thickness
    /// that fall apart under physics; the centre tiles burst outward. Null unless rows, cols ≥ 2 and thick > 0.</summary>
    public static SceneObject? ExplosionGameObject(SceneObject srcGo, int rows, int cols, float thick, int forces, bool useGravity, float mass)
    {
        // Writing the thickness test as a negated comparison also refuses NaN. TileForce needs two
        // rows and two columns to have four centre tiles.
        if (rows < 2 || cols < 2 || !(thick > 0)) return null;
        var grid = CreateDebrisMesh(srcGo, rows, cols);
        // The source scale goes into the tile vertices here, so the root below takes over position
        // and rotation but not scale; copying that too would scale the tiles twice.
        var tiles = CreateExplosionDebris(grid, srcGo.Transform.LocalScale, thick);
        // The grid is only an intermediate.
        EngineObject.Destroy(grid);
        var mat = srcGo.Get<MeshRenderer>()?.SharedMaterial;
        var root = CreateExplosionNewGameObject(srcGo, tiles, mat, rows, cols, forces, useGravity, mass);
        root.Transform.SetParent(srcGo.Transform.Parent, false);
        root.Transform.Position = srcGo.Transform.Position;
        root.Transform.Rotation = srcGo.Transform.Rotation;
        root.Layer = srcGo.Layer;
        return root;
    }

    /// <summary>
    /// Lays a grid of (rows + 1) × (cols + 1) vertices over the quad. Vertex 0 is the origin,
    /// vertex 2 gives the width and vertex 3 the height; vertex 1 is not used. Only the lengths of
    /// the two sides are kept and the grid runs along +x and +y at z 0, so the quad is expected to
    /// lie that way.
    /// </summary>
    public static Mesh CreateDebrisMesh(SceneObject srcGo, int rows, int cols)
    {
        var src = srcGo.Get<MeshFilter>()?.SharedMesh ?? throw new InvalidOperationException("MeshUtils: the object has no mesh");
        var sv = src.Vertices;
        var su = src.Uv;
        if (sv.Length < 4 || su.Length < 4) throw new ArgumentException("MeshUtils: an explosion needs a quad (four vertices and uv)");
        Vector3 p0 = sv[0], p2 = sv[2], p3 = sv[3];
        Vector2 uv0 = su[0], uv2 = su[2], uv3 = su[3];
        var width = (p2 - p0).Magnitude;
        var height = (p3 - p0).Magnitude;
        var cw = width / cols;
        var ch = height / rows;
        var verts = new Vector3[(rows + 1) * (cols + 1)];
        var uv = new Vector2[verts.Length];
        for (var i = 0; i <= rows; i++)
            for (var j = 0; j <= cols; j++)
            {
                // Vertices are numbered row by row: with 3 columns a row has 4 of them, so i = 1,
                // j = 2 is vertex 6.
                var u = i * (cols + 1) + j;
                var pos = new Vector3(p0.x + cw * j, p0.y + ch * i, 0);
                var tex = new Vector2(uv0.x + (uv2.x - uv0.x) * j / cols, uv0.y + (uv3.y - uv0.y) * i / rows);
                var edgeRow = i == 0 || i == rows;
                var edgeCol = j == 0 || j == cols;
                float dx = 0, dy = 0;
                // Border vertices slide only along their border and corners stay put, which keeps
                // the outline. Two neighbours can close in by at most 0.4 of a cell, so they never
                // swap places.
                if (!edgeCol) dx = Range(-0.2f * cw, 0.2f * cw);
                if (!edgeRow) dy = Range(-0.2f * ch, 0.2f * ch);
                if (edgeRow && edgeCol) dx = dy = 0;
                pos.x += dx;
                pos.y += dy;
                // The uv moves by the same share of the quad as the vertex, so the picture stays
                // in place: with 4 columns, a shift of 0.1 cell moves u by 0.025 of its span.
                tex.x += (uv2.x - uv0.x) * dx / (cw * cols);
                tex.y += (uv3.y - uv0.y) * dy / (ch * rows);
                verts[u] = pos;
                uv[u] = tex;
            }
        var tris = new List<int>();
        for (var i = 0; i < rows; i++)
            for (var j = 0; j < cols; j++)
            {
                var u = i * (cols + 1) + j;
                // Two triangles share the diagonal from u to u + cols + 2; with 2 columns the
                // first cell is 0, 4, 1, 0, 3, 4. CreateExplosionDebris picks corners by their
                // place in these six entries, so the two must change together.
                tris.AddRange([u, u + cols + 2, u + 1, u, u + cols + 1, u + cols + 2]);
            }
        var grid = new Mesh { Name = "DebrisGrid" };
        grid.Vertices = verts;
        grid.Uv = uv;
        grid.Triangles = tris.ToArray();
        return grid;
    }

    static float Range(float a, float b) => a + (float)Random.NextDouble() * (b - a);

    /// <summary>One 8-vertex box per grid cell, in cell order.</summary>
    public static List<Mesh> CreateExplosionDebris(Mesh srcMesh, Vector3 scale, float thick)
    {
        var gv = srcMesh.Vertices;
        var gu = srcMesh.Uv;
        var gt = srcMesh.Triangles;
        var list = new List<Mesh>();
        for (var c = 0; c + 5 < gt.Length; c += 6)
        {
            // Entries 0, 1, 2 and 4 are the four distinct corners of the cell; 3 and 5 repeat the
            // diagonal. The order is origin, opposite corner, next column, next row, and
            // s_tileTriangles is written for exactly that order.
            int[] corners = [gt[c], gt[c + 1], gt[c + 2], gt[c + 4]];
            var v = new Vector3[8];
            var u = new Vector2[8];
            for (var k = 0; k < 4; k++)
            {
                var p = gv[corners[k]];
                v[k] = new Vector3(p.x * scale.x, p.y * scale.y, p.z * scale.z);
                // The back face repeats the front one, moved along z. Thickness is added after
                // scaling, so the source scale does not change it.
                v[k + 4] = v[k] + new Vector3(0, 0, thick);
                u[k] = u[k + 4] = gu[corners[k]];
            }
            var tile = new Mesh { Name = "Debris" };
            tile.Vertices = v;
            tile.Uv = u;
            tile.Triangles = s_tileTriangles;
            list.Add(tile);
        }
        return list;
    }

    /// <summary>The push on tile k: the four centre tiles burst diagonally outward, every tile gets the same z.</summary>
    public static Vector3 TileForce(int k, int rows, int cols, int forces)
    {
        // The division is done on integers and truncates toward zero: forces of 100 give -3, and
        // anything below 30 in size gives 0.
        var z = (float)(-forces / 30);
        var h = cols / 2;
        var v = rows / 2;
        // Tile numbers run row by row. With 4 rows and 6 columns the centre tiles are in rows 1
        // and 2 and columns 2 and 3, which makes them 8, 9, 14 and 15.
        var row = k / cols;
        var col = k % cols;
        float f = forces;
        if (row == v - 1 && col == h - 1) return new Vector3(-f, -f, z);
        if (row == v - 1 && col == h) return new Vector3(f, -f, z);
        if (row == v && col == h - 1) return new Vector3(-f, f, z);
        if (row == v && col == h) return new Vector3(f, f, z);
        return new Vector3(0, 0, z);
    }

    /// <summary>
    /// Builds a root with one child per mesh. The position in meshList serves as the tile number
    /// for TileForce, so the list must be in cell order and match rows and cols, or other tiles get
    /// the burst.
    /// </summary>
    public static SceneObject CreateExplosionNewGameObject(SceneObject srcGameObject, List<Mesh> meshList, Material? mat, int rows, int cols, int forces, bool useGravity, float mass)
    {
        var root = new SceneObject(srcGameObject.Name + "_Explosion");
        for (var k = 0; k < meshList.Count; k++)
        {
            var o = new SceneObject("Debris" + k.ToString(System.Globalization.CultureInfo.InvariantCulture)) { Layer = srcGameObject.Layer };
            o.Transform.SetParent(root.Transform, false);
            o.Add<MeshFilter>().SharedMesh = meshList[k];
            o.Add<MeshRenderer>().SharedMaterial = mat;
            var collider = o.Add<MeshCollider>();
            collider.Convex = true;
            collider.SharedMesh = meshList[k];
            var body = o.Add<RigidBody>();
            body.Gravity = useGravity;
            // The given mass is for the whole object and is shared equally: 10 over 20 tiles gives
            // 0.5 each.
            body.Mass = mass / meshList.Count;
            body.AddForce(TileForce(k, rows, cols, forces));
        }
        return root;
    }

    // ----- cone -----

    public static Mesh CreatConeMesh(Mesh? mesh, int numVertices, float radiusScaleX, float radiusScaleY, float radiusTop, float coneAngle, float length)
    {
        // coneAngle is the full opening angle in degrees, hence the half. At 90 degrees with
        // length 2 and top radius 0, t is 1 and the bottom radius 2. The length must not be 0,
        // since the slope below divides by it.
        var t = MathF.Tan(coneAngle * 0.017453292f * 0.5f);
        // A mesh passed in is refilled and returned, so others holding it see the new shape; only
        // null creates one.
        mesh ??= new Mesh { Name = "Cone" };
        var n = Math.Max(0, numVertices);
        var rTop = radiusTop;
        var rBottom = rTop + t * length;
        var slope = MathF.Atan((rBottom - rTop) / length);
        var s = MathF.Sin(slope);
        var c = MathF.Cos(slope);
        var topSolid = rTop != 0;
        var bottomSolid = rBottom != 0;
        // Slots 0 to n - 1 hold the top ring at z 0, and n to 2n - 1 the bottom ring. A vertex
        // count of zero or less leaves both empty.
        var verts = new Vector3[2 * n];
        var normals = new Vector3[2 * n];
        var uv = new Vector2[2 * n];
        for (var i = 0; i < n; i++)
        {
            var a = i * 6.2831855f / n;
            var a2 = (i + 0.5f) * 6.2831855f / n;
            verts[i] = new Vector3(MathF.Cos(a) * rTop * radiusScaleX, MathF.Sin(a) * rTop * radiusScaleY, 0);
            // The bottom vertex gets x and z by tilting a line of the given length by b, so z
            // equals length only where b is 0. With top radius 0, bottom radius 2, length 2 and no
            // scaling, angle 0 gives x and z of about 1.41.
            var b = MathF.Atan((rBottom * MathF.Cos(a) * radiusScaleX - MathF.Cos(a) * rTop * radiusScaleX) / length);
            verts[n + i] = new Vector3(MathF.Sin(b) * length, rBottom * MathF.Sin(a) * radiusScaleY, MathF.Cos(b) * length);
            // A ring of radius 0 is a single point stored n times, one vertex per side face. Its
            // normals use the half step so that they face the middle of that side: 45 degrees for
            // the first of four.
            var at = topSolid ? a : a2;
            var ab = bottomSolid ? a : a2;
            normals[i] = new Vector3(c * MathF.Cos(at), c * MathF.Sin(at), -s);
            normals[n + i] = new Vector3(c * MathF.Cos(ab), c * MathF.Sin(ab), -s);
            uv[i] = new Vector2(i / (float)n, 1);
            uv[n + i] = new Vector2(i / (float)n, 0);
        }
        var tris = new List<int>();
        for (var i = 0; i < n; i++)
        {
            // The remainder joins the last side to the first: with 4 vertices, i = 3 gives e = 0.
            var e = (i + 1) % n;
            // A side with two real rings needs two triangles; when one ring is a point, one is
            // enough. Only the sides are built, so the ends stay open.
            if (topSolid && bottomSolid) tris.AddRange([i, e, n + i, e + n, n + i, e]);
            else if (!bottomSolid && topSolid) tris.AddRange([i, e, n + i]);
            else tris.AddRange([n + i, i, n + e]);
        }
        // A reused mesh may carry data that is not assigned here, such as tangents, or indices for
        // a larger vertex count, so it is emptied before filling.
        mesh.Clear();
        mesh.Vertices = verts;
        mesh.Normals = normals;
        mesh.Uv = uv;
        mesh.Triangles = tris.ToArray();
        return mesh;
    }
}
