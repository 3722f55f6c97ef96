/*
 * Checks the mesh tools that cut a mesh into pieces, group its connected triangles, burst an
 * object into tiles and build cones. Small hand-made meshes carry their vertex numbers in their
 * data, so a test can tell where a vertex of a result came from. The explosion and cone component
 * tests also step the engine, to let physics act on the tiles and let the component rebuild its
 * collider mesh. The other tests inspect what the calls return.
 */
using Client.Render;
using Orrin.Physics;
using Orrin.Rendering;

namespace Client.Tests.Render;

[Collection("Engine")]
public sealed class MeshUtilsTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly LogCatcher _log = new();

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>A strip of n triangles over n + 2 vertices, every channel filled with the vertex number.</summary>
    static Mesh Strip(int n, int extraIndices = 0)
    {
        var m = new Mesh();
        var count = n + 2;
        m.Vertices = Enumerable.Range(0, count).Select(i => new Vector3(i, 0, 0)).ToArray();
        m.Normals = Enumerable.Range(0, count).Select(i => new Vector3(0, i, 0)).ToArray();
        m.Uv = Enumerable.Range(0, count).Select(i => new Vector2(i, i)).ToArray();
        m.Tangents = Enumerable.Range(0, count).Select(i => new Vector4(i, 0, 0, 1)).ToArray();
        var tris = new List<int>();
        // Triangle i starts at vertex i, so the first vertex of a piece names the source triangle
        // it was cut from.
        for (var i = 0; i < n; i++) tris.AddRange([i, i + 1, i + 2]);
        tris.AddRange(Enumerable.Repeat(0, extraIndices));
        m.Triangles = tris.ToArray();
        return m;
    }

    /// <summary>
    /// Columns are the triangle count, the limit per piece, extra indices and the expected piece
    /// sizes. Ten triangles cut by 4 give 4, 4 and a rest of 2.
    /// </summary>
    public static TheoryData<int, int, int, int[]> Splits => new()
    {
        { 10, 4, 0, [4, 4, 2] },
        { 10, 10, 0, [10] },
        { 3, 1, 0, [1, 1, 1] },
        { 3, 0, 0, [] },          // refused: it could never finish
        { 3, -2, 0, [] },
    };

    [Theory]
    [MemberData(nameof(Splits))]
    public void BreakMesh_cuts_pieces_of_bounded_size_with_vertices_renumbered_in_first_use_order(int tris, int count, int extra, int[] pieces)
    {
        var src = Strip(tris, extra);
        var result = MeshUtils.BreakMesh(src, count);
        Assert.Equal(pieces, result.Select(m => m.Triangles.Length / 3));
        // A refused limit yields an empty list and a logged error, which leaves nothing more to
        // compare.
        if (result.Count == 0) { Assert.NotEmpty(_log.Errors); return; }
        // The second piece is the telling one, since in the first the new vertex numbers equal the
        // old.
        var second = result.Count > 1 ? result[1] : result[0];
        Assert.Equal([0, 1, 2], second.Triangles[..3]);
        var firstSource = result.Count > 1 ? count : 0;            // the second piece starts at triangle `count`
        // For 10 triangles cut by 4, the second piece opens with source triangle (4,5,6), so its
        // vertex 0 carries the data of source vertex 4.
        Assert.Equal(new Vector3(firstSource, 0, 0), second.Vertices[0]);
        Assert.Equal(new Vector3(0, firstSource, 0), second.Normals[0]);
        Assert.Equal(new Vector4(firstSource, 0, 0, 1), second.Tangents[0]);
    }

    [Fact]
    public void Grouping_follows_the_first_triangle_and_lists_every_triangle_once()
    {
        // 0: (0,1,2); 1: (2,3,4) shares with 0; 2: (4,5,6) shares only with 1; 3: (7,8,9) alone; 4: (9,10,6) shares with 2 and 3.
        var m = new Mesh();
        m.Vertices = Enumerable.Range(0, 11).Select(i => new Vector3(i, 0, 0)).ToArray();
        m.Normals = new Vector3[11];
        m.Uv = new Vector2[11];
        m.Tangents = new Vector4[11];
        m.Triangles = [0, 1, 2, 2, 3, 4, 4, 5, 6, 7, 8, 9, 9, 10, 6];
        var groups = MeshUtils.CreatTrisConnentGroup(MeshUtils.CreatTrisPointIndexList(m.Triangles));
        var total = groups.Values.Sum(g => g.Count);
        Assert.Equal(5, total);                                    // no triangle twice
        Assert.Equal(new Vector3(0, 1, 2), groups[0][0]);
        Assert.Contains(new Vector3(2, 3, 4), groups[0]);
        Assert.DoesNotContain(new Vector3(4, 5, 6), groups[0]);    // sharing with a later triangle only: another group
        var data = MeshUtils.BreakMeshConnectData(m);
        // The first group holds triangles (0,1,2) and (2,3,4), and the vertex they share is listed
        // once.
        Assert.Equal([0, 1, 2, 3, 4], data[0]);
        var meshes = MeshUtils.BreakMeshConnectMesh(m);
        Assert.Equal(groups.Count, meshes.Count);
        // Three indices for each grouped triangle: the pieces together neither lose nor repeat
        // one.
        Assert.Equal(total * 3, meshes.Sum(x => x.Triangles.Length));
        Assert.Equal(new Vector3(0, 0, 0), meshes[0].Vertices[0]);
        Assert.Equal([0, 1, 2, 2, 3, 4], meshes[0].Triangles);
    }

    /// <summary>
    /// Columns are rows, columns, force and the push per tile, row by row. In the 3 by 3 grid the
    /// four tiles around the corner at row 1, column 1 fly apart, k = 0, 1, 3 and 4, and the rest
    /// get no sideways push. The z part fits -f / 30 in whole numbers: 100 gives -3, 20 gives 0 and
    /// 30 gives -1.
    /// </summary>
    public static TheoryData<int, int, int, Vector3[]> Forces => new()
    {
        { 2, 2, 100, [new(-100, -100, -3), new(100, -100, -3), new(-100, 100, -3), new(100, 100, -3)] },
        { 2, 2, 20, [new(-20, -20, 0), new(20, -20, 0), new(-20, 20, 0), new(20, 20, 0)] },
        { 3, 3, 30, [new(-30, -30, -1), new(30, -30, -1), new(0, 0, -1), new(-30, 30, -1), new(30, 30, -1), new(0, 0, -1), new(0, 0, -1), new(0, 0, -1), new(0, 0, -1)] },
    };

    [Theory]
    [MemberData(nameof(Forces))]
    public void The_centre_tiles_burst_outward_and_all_get_the_same_push_along_z(int rows, int cols, int f, Vector3[] expected) =>
        Assert.Equal(expected, Enumerable.Range(0, rows * cols).Select(k => MeshUtils.TileForce(k, rows, cols, f)));

    [Fact]
    public void An_exploded_quad_becomes_jittered_thick_tiles_with_bodies_placed_and_turned_like_the_source()
    {
        // A fixed seed makes the jitter the same on each run.
        MeshUtils.Random = new Random(7);
        var src = new SceneObject("wall") { Layer = 3 };
        src.Transform.Position = new Vector3(1, 2, 3);
        src.Transform.Rotation = Quaternion.FromAxisAngle(Vector3.Up, 30);
        src.Transform.LocalScale = new Vector3(4, 2, 1);
        src.Add<MeshFilter>().SharedMesh = Mesh.CreateQuad();
        var mat = new Material("Orrin/Unlit");
        src.Add<MeshRenderer>().SharedMaterial = mat;
        // A single row is refused with null, and so is a thickness of 0 in the next call.
        Assert.Null(MeshUtils.ExplosionGameObject(src, 1, 3, 0.1f, 10, true, 1));
        Assert.Null(MeshUtils.ExplosionGameObject(src, 3, 3, 0, 10, true, 1));
        var root = MeshUtils.ExplosionGameObject(src, 3, 4, 0.1f, 60, true, 12)!;
        Assert.Equal(12, root.Transform.ChildCount);
        Assert.Equal(src.Transform.Position, root.Transform.Position);
        Assert.True((src.Transform.Rotation * Vector3.Forward - root.Transform.Rotation * Vector3.Forward).Magnitude < 1e-4f);
        Assert.Equal(3, root.Layer);
        var tile = root.Transform.GetChild(0).SceneObject;
        var mesh = tile.Get<MeshFilter>()!.SharedMesh!;
        // A tile is a closed box: four front and four back corners, and six faces of two
        // triangles, which makes 36 indices.
        Assert.Equal(8, mesh.VertexCount);
        Assert.Equal(36, mesh.Triangles.Length);
        // The quad's corner at (-0.5, -0.5) times the scale (4, 2) gives (-2, -1), so the source
        // scale is baked into the vertices.
        Assert.Equal(-2, mesh.Vertices[0].x, 4);                   // the lower-left corner stays, scaled by the source
        Assert.Equal(-1, mesh.Vertices[0].y, 4);
        // Vertex 4 is the back partner of vertex 0, one thickness behind it, and the source scale
        // of 1 in z leaves that at 0.1.
        Assert.Equal(0.1f, mesh.Vertices[4].z - mesh.Vertices[0].z, 4);
        Assert.Same(mat, tile.Get<MeshRenderer>()!.SharedMaterial);
        Assert.True(tile.Get<MeshCollider>()!.Convex);
        // The mass of 12 is shared out evenly over 3 * 4 = 12 tiles.
        Assert.Equal(1, tile.Get<RigidBody>()!.Mass, 4);
        // Jittered inner corners stay within a fifth of a cell.
        var grid = MeshUtils.CreateDebrisMesh(src, 3, 4);
        // Four columns need five vertices per row, so row 1, column 1 is index 1 * 5 + 1 = 6, the
        // first vertex off the outline.
        var inner = grid.Vertices[1 * 5 + 1];
        // A cell is 1 / 4 = 0.25 wide, so a fifth of it allows 0.05 either way around -0.25.
        Assert.InRange(inner.x, -0.5f + 0.25f - 0.05f, -0.5f + 0.25f + 0.05f);
        Assert.Equal(-0.5f, grid.Vertices[0].x, 5);
        // Under gravity the tiles fall.
        var y = tile.Transform.Position.y;
        for (var i = 0; i < 20; i++) _host.Step(1 / 30f);
        Assert.True(tile.Transform.Position.y < y - 0.1f);
    }

    /// <summary>
    /// Columns are the top radius, the opening angle, the segments and the expected index count. A
    /// segment takes two triangles, so 10 segments give 60 indices; when a ring shrinks to a point
    /// one triangle is enough, which gives 30.
    /// </summary>
    public static TheoryData<float, float, int, int> Cones => new()
    {
        { 0.2f, 120, 10, 60 },   // both rings solid
        { 0.2f, 0, 10, 60 },
        { 0f, 60, 10, 30 },      // top ring empty
        { 0f, 0, 10, 30 },       // both empty: the top-empty pattern
    };

    [Theory]
    [MemberData(nameof(Cones))]
    public void Cone_meshes_by_their_rings(float rTop, float angle, int n, int indices)
    {
        var m = MeshUtils.CreatConeMesh(null, n, 1, 1, rTop, angle, 1);
        Assert.Equal("Cone", m.Name);
        // Both rings keep their n vertices even when one collapses, the top ring first and the
        // bottom ring from index n.
        Assert.Equal(2 * n, m.VertexCount);
        Assert.Equal(indices, m.Triangles.Length);
        if (rTop == 0) Assert.All(m.Vertices[..n], v => Assert.Equal(Vector3.Zero, v));
        // The first triangle runs from bottom vertex 0 to top vertex 0 to bottom vertex 1, which
        // is 10, 0, 11 for ten segments.
        if (indices == 30) Assert.Equal([n, 0, n + 1], m.Triangles[..3]);
        // Going round the ring, u is i / n, so vertex 1 of 10 lies at 0.1, and the top ring has v
        // = 1.
        Assert.Equal(new Vector2(0.1f, 1), m.Uv[1]);
    }

    [Fact]
    public void The_cone_component_rebuilds_its_collider_only_when_a_setting_changes()
    {
        var o = new SceneObject("cone");
        var mc = o.Add<MeshCollider>();
        var cone = o.Add<CreateCone>();
        _host.Step(1 / 30f);
        _host.Step(1 / 30f);
        var first = mc.SharedMesh!;
        Assert.Equal(20, first.VertexCount);
        // The version tells whether the mesh was written again, which comparing references would
        // miss because the mesh object is reused.
        var version = first.Version;
        _host.Step(1 / 30f);
        Assert.Equal(version, first.Version);
        cone.numVertices = 12;
        _host.Step(1 / 30f);
        // The new shape goes into the same mesh object: 12 segments make two rings of 12, 24
        // vertices.
        Assert.Same(first, mc.SharedMesh);
        Assert.Equal(24, first.VertexCount);
    }
}
