/*
 * Covers the way from an atlas description to a drawn quad: parsing into frames, the uvs and
 * vertices made from a frame, and the cache of parsed descriptions by material name. The pure
 * parsing and uv tests call the classes directly, while the others build a QuadSprite, set its
 * fields and call ReInit before reading the mesh. The host's built-in path is a temporary folder,
 * from which the loading test has its files read. WorldMapBaseQuad.configTable is static and so
 * shared, and the common Engine collection keeps these tests from running in parallel with others
 * of that collection.
 */
using Client.Scenes.World;
using Orrin.Rendering;

namespace Client.Tests.Scenes;

[Collection("Engine")]
public sealed class AtlasTests : IDisposable
{
    readonly TempDir _builtin = new();
    readonly HeadlessHost _host;

    public AtlasTests() => _host = new HeadlessHost(new EngineSettings { BuiltinPath = _builtin.Path });

    /// <summary>
    /// The host goes first, because its built-in path points into the folder that is deleted next.
    /// </summary>
    public void Dispose() { _host.Dispose(); _builtin.Dispose(); }

    [Fact]
    public void A_description_is_parsed_into_frames_with_rotation_trim_and_source_sizes()
    {
        // The tuple order is name, x, y, w, h, rotated, source_x, source_y, source_w, source_h. A
        // 20 × 10 frame out of a 41 × 21 source is expected to read as trimmed.
        var json = WorldMapFixtures.Atlas(512, 256, ("a", 100, 50, 20, 10, true, 3, 4, 41, 21), ("fire_0", 0, 0, 8, 8, false, 0, 0, 8, 8));
        var c = new TexturePackConfig(json);
        Assert.Equal((512, 256), (c.TextureWidth, c.TextureHeight));
        var f = c.GetFrameInfoByName("a")!;
        Assert.Equal((100, 50, 20, 10, true, true, 3, 4, 41, 21), (f.x, f.y, f.w, f.h, f.rotated, f.trimmed, f.source_x, f.source_y, f.source_w, f.source_h));
        Assert.NotNull(c.GetFrameInfoByName("fire_0"));
        Assert.Null(c.GetFrameInfoByName("missing"));
    }

    [Theory]
    [InlineData("1.5")]
    [InlineData("4294967296")]
    [InlineData("\"3\"")]
    public void A_number_that_is_not_a_whole_32_bit_number_fails_the_parse(string value)
    {
        // Only the frame's own x is 1 (its source x is 0), so just that number is swapped.
        // 4294967296 is 2^32, one more than 32 bits can hold.
        var json = WorldMapFixtures.Atlas(512, 512, ("a", 1, 2, 3, 4, false, 0, 0, 3, 4)).Replace("\"x\":1,", "\"x\":" + value + ",");
        Assert.Throws<FormatException>(() => new TexturePackConfig(json));
    }

    /// <summary>
    /// Expected uvs are in pixels with v counted from the bottom: y 50 becomes 512 − 50 = 462.
    /// Unrotated corners run top left, bottom left, top right, bottom right. A rotated frame takes
    /// 10 across and 20 down in the atlas, hence x 100 to 110 and v 462 to 442.
    /// </summary>
    public static IEnumerable<object[]> UvCases() =>
    [
        // The rotated 20 × 10 frame at (100, 50) of a 512² atlas.
        [new Frame { x = 100, y = 50, w = 20, h = 10, rotated = true }, false,
            new[] { 110f, 462f, 100f, 462f, 110f, 442f, 100f, 442f }],
        [new Frame { x = 100, y = 50, w = 20, h = 10 }, false,
            new[] { 100f, 462f, 100f, 452f, 120f, 462f, 120f, 452f }],
        // Mirrored: uv0 ↔ uv2 and uv1 ↔ uv3.
        [new Frame { x = 100, y = 50, w = 20, h = 10 }, true,
            new[] { 120f, 462f, 120f, 452f, 100f, 462f, 100f, 452f }],
    ];

    [Theory, MemberData(nameof(UvCases))]
    public void Sprite_uvs_follow_the_frame_rotation_and_mirror(Frame f, bool mirror, float[] uvPixels)
    {
        var v = new Vector3[4]; var uv = new Vector2[4];
        QuadGeometry.SpriteQuad(f, 512, 512, Vector2.Zero, mirror, 128, v, uv);
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(uvPixels[2 * i] / 512f, uv[i].x, 5);
            Assert.Equal(uvPixels[2 * i + 1] / 512f, uv[i].y, 5);
        }
    }

    [Fact]
    public void A_centred_pivot_of_a_41_by_21_sprite_is_20_10_and_mirroring_reflects_about_it()
    {
        var json = WorldMapFixtures.Atlas(512, 512, ("s", 0, 0, 10, 6, false, 25, 2, 41, 21));
        var o = new SceneObject("quad");
        var q = o.Add<QuadSprite>();
        q.TexturePackPrefab = WorldMapFixtures.Template("pivot", json);
        q.SpriteNames = ["s"];
        q.IsCenterSourceOrigin = true;
        // One pixel per unit lets the vertices below be read as pixels.
        q.PixelsPreUnit = 1;
        q.ReInit();
        Assert.Equal(new Vector2(20, 10), q.SourceOrigin);
        var v = o.Get<MeshFilter>()!.SharedMesh!.Vertices;
        // p0 = (25 − 20, 10 − 2): right of the pivot.
        Assert.Equal(new Vector3(5, 8, 0), v[0]);
        // The opposite corner is the frame size further on: 5 + 10 = 15 and 8 − 6 = 2.
        Assert.Equal(new Vector3(15, 2, 0), v[3]);
        q.IsScale = true;
        q.UpdateMesh(false);
        v = o.Get<MeshFilter>()!.SharedMesh!.Vertices;
        // Reflecting x 5..15 about the pivot gives −15..−5, and vertex 0 stays the left one.
        Assert.Equal(new Vector3(-15, 8, 0), v[0]);
        Assert.Equal(new Vector3(-5, 2, 0), v[3]);
        Assert.Equal([1, 2, 3, 2, 1, 0], o.Get<MeshFilter>()!.SharedMesh!.Triangles);
    }

    [Fact]
    public void Two_atlases_whose_materials_share_a_name_each_show_their_own_frames()
    {
        var first = WorldMapFixtures.Atlas(512, 512, ("tile", 0, 0, 64, 32, false, 0, 0, 64, 32));
        var second = WorldMapFixtures.Atlas(256, 256, ("tile", 128, 64, 64, 32, false, 0, 0, 64, 32));
        // Both calls use the material name "Shared", so only the description text tells the two
        // atlases apart.
        Vector2 FirstUv(string json)
        {
            var q = new SceneObject("q").Add<QuadSprite>();
            q.TexturePackPrefab = WorldMapFixtures.Template("Shared", json);
            q.SpriteNames = ["tile"];
            q.ReInit();
            return q.Get<MeshFilter>()!.SharedMesh!.Uv[0];
        }
        Assert.Equal(new Vector2(0, 1), FirstUv(first));
        // 128 / 256 = 0.5 and (256 − 64) / 256 = 0.75. A lookup by name alone would take the first
        // atlas and give (0, 1) again.
        Assert.Equal(new Vector2(0.5f, 0.75f), FirstUv(second));
        // The same text under the same name is the one cached description.
        Assert.Same(WorldMapBaseQuad.configTable["Shared"], WorldMapBaseQuad.ConfigFor("Shared", first));
    }

    [Fact]
    public void Loading_descriptions_replaces_a_cached_name_and_stops_at_the_shorter_list()
    {
        var a = WorldMapFixtures.Atlas(64, 64, ("a", 0, 0, 1, 1, false, 0, 0, 1, 1));
        var b = WorldMapFixtures.Atlas(128, 128, ("b", 0, 0, 1, 1, false, 0, 0, 1, 1));
        File.WriteAllText(Path.Combine(_builtin.Path, "a.txt"), a);
        File.WriteAllText(Path.Combine(_builtin.Path, "b.txt"), b);
        WorldMapBaseQuad.configTable["M"] = new TexturePackConfig(a);
        // Files and names are paired by position: b.txt goes to M and replaces the 64 pixel entry
        // with the 128 pixel one, while a.txt has no name left and adds no entry.
        WorldMapBaseQuad.LoadPackConfig(["b.txt", "a.txt"], ["M"]);
        Assert.Equal(128, ((TexturePackConfig)WorldMapBaseQuad.configTable["M"]!).TextureWidth);
        Assert.Single(WorldMapBaseQuad.configTable.Keys.Cast<object>());
    }
}
