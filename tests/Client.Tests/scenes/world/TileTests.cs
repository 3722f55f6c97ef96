/*
 * Checks the geometry, colours and frame stepping of the world map's tile meshes without a window.
 * Each test builds scene objects by hand, drives the component through `ReInit`, `UpdateMesh`,
 * `UpdateProperty` or `UpdateFrame`, and reads the result back from the mesh or renderer. xUnit
 * makes a new instance per test, so each one gets its own headless engine, which `Dispose` ends.
 */
using Client.Scenes.World;
using Orrin.Rendering;

namespace Client.Tests.Scenes;

[Collection("Engine")]
public sealed class TileTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Points come as x, y pairs in the order top, left, right, bottom, with v counted from the
    /// lower edge: the first frame's left point is 1 − 64 / 512 = 0.875. A rotated frame lies
    /// turned in the atlas, so w 20, h 10 covers x 100 to 110 and 50 to 70 down from the top. Its
    /// top point is then the middle of the right edge, (110, 512 − 60).
    /// </summary>
    public static IEnumerable<object[]> DiamondCases() =>
    [
        [new Frame { x = 0, y = 0, w = 256, h = 128 }, new[] { 0.25f, 1f, 0f, 0.875f, 0.5f, 0.875f, 0.25f, 0.75f }],
        [new Frame { x = 100, y = 50, w = 20, h = 10, rotated = true },
            new[] { 110 / 512f, 452 / 512f, 105 / 512f, 462 / 512f, 105 / 512f, 442 / 512f, 100 / 512f, 452 / 512f }],
    ];

    [Theory, MemberData(nameof(DiamondCases))]
    public void Diamond_uvs_are_the_mid_points_of_the_frame_edges(Frame f, float[] expected)
    {
        var uv = new Vector2[4];
        QuadGeometry.DiamondUv(f, 512, 512, uv);
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(expected[2 * i], uv[i].x, 5);
            Assert.Equal(expected[2 * i + 1], uv[i].y, 5);
        }
    }

    [Fact]
    public void A_tile_is_a_two_by_one_diamond_and_the_mask_changes_only_its_colours()
    {
        var o = new SceneObject("tile");
        var t = o.Add<QuadTile>();
        t.TexturePackPrefab = WorldMapFixtures.Template("terrain", WorldMapFixtures.Atlas(512, 512, ("grass", 0, 0, 256, 128, false, 0, 0, 256, 128)));
        t.TileResName = "grass";
        t.ReInit();
        var mesh = o.Get<MeshFilter>()!.SharedMesh!;
        Assert.Equal([new(0, 0.5f, 0), new(-1, 0, 0), new(1, 0, 0), new(0, -0.5f, 0)], mesh.Vertices);
        // The indices follow the vertex order top, left, right, bottom: first the lower half, then
        // the upper one.
        Assert.Equal([1, 2, 3, 2, 1, 0], mesh.Triangles);
        Assert.All(mesh.Colors, c => Assert.Equal(Color.White, c));
        var uv = mesh.Uv;
        t.ShowMask = true;
        t.UpdateMesh();
        Assert.All(mesh.Colors, c => Assert.Equal(QuadTile.MaskColor, c));
        Assert.Equal(uv, mesh.Uv);
        // A name the atlas lacks leaves the last good UVs in place.
        t.TileResName = "missing";
        t.UpdateMesh();
        Assert.Equal(uv, mesh.Uv);
    }

    [Fact]
    public void A_tile_switches_off_light_probes_and_each_mesh_update_gives_the_renderer_its_material()
    {
        var o = new SceneObject("tile");
        var r = o.Add<MeshRenderer>();
        // Set before the tile is added, so the test shows that the tile changes a renderer that
        // already exists.
        r.UseLightProbes = true;
        var t = o.Add<QuadTile>();
        t.TexturePackPrefab = WorldMapFixtures.Template("terrain", WorldMapFixtures.Atlas(512, 512, ("grass", 0, 0, 256, 128, false, 0, 0, 256, 128)));
        t.TileResName = "grass";
        t.ReInit();
        Assert.False(r.UseLightProbes);
        Assert.False(r.CastShadows);
        Assert.Same(t.mat, r.SharedMaterial);
        r.SharedMaterial = new Material("Orrin/Unlit") { Name = "other" };
        t.UpdateMesh();
        Assert.Same(t.mat, r.SharedMaterial);
    }

    QuadUVAnimation Grid(int cols, int offset, int count, bool withTexture = true)
    {
        var o = new SceneObject("grid");
        o.Add<MeshFilter>().SharedMesh = Mesh.CreateQuad();
        var r = o.Add<MeshRenderer>();
        r.SharedMaterial = new Material("Orrin/Unlit Transparent");
        if (withTexture) r.SharedMaterial.MainTexture = new Texture2D(512, 512);
        var a = o.Add<QuadUVAnimation>();
        // The fields must be set before `UpdateProperty`, which takes them over; a later change
        // needs another call.
        a.Cols = cols; a.OffsetIndex = offset; a.TileCount = count;
        a.UpdateProperty();
        return a;
    }

    [Fact]
    public void The_grid_animation_picks_row_and_column_from_the_offset_and_survives_no_columns_or_no_texture()
    {
        var a = Grid(cols: 4, offset: 6, count: 2);
        // Offset 6 in 4 columns is row 6 / 4 = 1, column 6 % 4 = 2.
        Assert.Equal((1, 2), a.CellOf(0));
        a.UpdateFrame();
        var uv = a.quadMesh!.Uv;
        // Cells of 128 / 512 = 0.25: column 2 at u 0.5, row 1 from v 0.75 down to 0.5.
        Assert.Equal(new Vector2(0.5f, 0.5f), uv[0]);
        Assert.Equal(new Vector2(0.75f, 0.75f), uv[1]);
        Assert.Equal(1, a.frameIndex);

        // With no columns the offset becomes the row and the column stays 0, so nothing is divided
        // by zero.
        var none = Grid(cols: 0, offset: 3, count: 1, withTexture: false);
        Assert.Equal((3, 0), none.CellOf(0));
        none.UpdateFrame();
    }

    [Fact]
    public void The_grid_animation_steps_only_while_seen_and_resumes_where_it_stopped()
    {
        var cam = WorldMapFixtures.MapCamera();
        var a = Grid(cols: 4, offset: 0, count: 8);
        a.Fps = 10;
        a.UpdateProperty();
        // Ten steps make 0.1 s, one frame at 10 fps; the range leaves room for rounding and the
        // first frame.
        _host.Step(10, 0.01);
        var seenFrames = a.frameIndex;
        Assert.InRange(seenFrames, 1, 2);
        cam.Enabled = false;
        _host.Step(50, 0.01);
        Assert.InRange(a.frameIndex, seenFrames, seenFrames + 1);
        var stopped = a.frameIndex;
        cam.Enabled = true;
        // Two steps are shorter than one animation frame, yet one advance is due at once. The half
        // second unseen is not caught up as five frames.
        _host.Step(2, 0.01);
        Assert.Equal(stopped + 1, a.frameIndex);
    }
}
