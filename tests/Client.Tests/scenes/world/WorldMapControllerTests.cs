/*
 * Exercises the world map's quad pools, tile placement, move request, sprite loading and sprite
 * animation. Quads are made from a small in-memory atlas. The sprite loader is replaced by one
 * that parks its completion callbacks, so a test decides when each load ends. Loaded sprites and
 * the list of animated quads are static and are reached through their classes, not through a
 * controller instance.
 */
using System.Collections;
using Client.Scenes.World;
using Orrin.Rendering;

namespace Client.Tests.Scenes;

[Collection("Engine")]
public sealed class WorldMapControllerTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    static readonly string Json = WorldMapFixtures.Atlas(512, 512, ("tile_1-1", 0, 0, 256, 128, false, 0, 0, 256, 128),
        ("1-1_tile", 0, 128, 256, 128, false, 0, 0, 256, 128), ("tile_2-3", 256, 0, 256, 128, false, 0, 0, 256, 128), ("w", 0, 256, 64, 64, false, 0, 0, 64, 64));

    /// <summary>
    /// The two step sizes differ so that the number of copies tells which branch was taken.
    /// `1-1_tile` holds the same text, but at index 0, and therefore counts as ordinary terrain.
    /// </summary>
    [Theory]
    [InlineData("tile_1-1", 7)]
    [InlineData("1-1_tile", 3)]
    [InlineData("tile_2-3", 3)]
    public void Special_terrain_has_1_1_after_its_first_character(string name, int copies)
    {
        var c = new SceneObject("map").Add<WorldMapController>();
        c.PoolAddStep = 3;
        c.PoolSpecialAddStep = 7;
        var made = c.CreateBackQuad(name, WorldMapFixtures.Template("terrain", Json), 128);
        Assert.Equal(copies, made.Length);
        Assert.All(made, o => Assert.False(o.ActiveSelf));
        Assert.All(made, o => Assert.Equal(name, o.Get<QuadTile>()!.TileResName));
    }

    [Fact]
    public void Wonders_come_in_the_asked_number_and_buildings_wait_for_their_set_up()
    {
        var c = new SceneObject("map").Add<WorldMapController>();
        var atlas = WorldMapFixtures.Template("terrain", Json);
        Assert.Equal(3, c.CreateWonderQuad(["w"], 32, 32, atlas, 128, 3).Length);
        var b = c.CreateBuildingQuad(["w"], atlas, 128);
        Assert.Equal(10, b.Length);
        // A building quad has no frame until it is set up, while the decoration below shows its
        // frame as soon as it is made.
        Assert.Null(b[0].Get<QuadSprite>()!.currFrameName);
        Assert.Equal("w", c.CreateDecQuad(["w"], atlas, false, 1, 2, 128)[0].Get<QuadSprite>()!.currFrameName);
    }

    [Fact]
    public void Tiles_get_their_depth_by_row_and_the_request_packs_its_cells()
    {
        Assert.Equal(0.199999f, WorldMapController.TileDepth(1, 2), 6);
        var t = new SceneObject("t").Transform;
        // Positions are a flat array of x, y; z is filled in from `TileDepth` of the same pair.
        WorldMapController.SetTilesPosition([t], [1f, 2f]);
        Assert.Equal(new Vector3(1, 2, 0.199999f), t.Position);
        var body = WorldMapController.MapMoveBody(1, 10, 20, [3, 4, 5], [5, 6]);
        Assert.Equal(1, body["k"]);
        // Each cell is x in the high 16 bits and y in the low ones: (3 << 16) | 5 = 196613. The
        // third x has no y and is dropped.
        Assert.Equal(new ArrayList { (3 << 16) | 5, (4 << 16) | 6 }, body["coordIds"]);
    }

    [Fact]
    public void Waiting_sprite_callbacks_run_once_per_completed_load_and_a_duplicate_name_does_not_drop_the_rest()
    {
        var pending = new List<Action<object?, object?>>();
        // Nothing completes by itself here: each `LoadSprite` call adds one entry to `pending`,
        // and the test invokes it later.
        WorldMapController.SpriteLoader = (path, _, done) => pending.Add(done);
        var c = new SceneObject("map").Add<WorldMapController>();
        var calls = new List<(object?, object?)>();
        c.LoadSprite("sheet", (p, q) => calls.Add((p, q)), 1, false);
        c.LoadSprite("sheet", (p, q) => calls.Add((p, q)), 2, true);
        var tex = new Texture2D(4, 4) { Name = "a" };
        Sprite Named(string n) { var s = new Sprite(tex, new Rect(0, 0, 1, 1), Vector2.Zero) { Name = n }; return s; }
        // The first completion serves both waiting callbacks, each with its own argument. The
        // second `a` must not stop the loop before `b` is stored.
        pending[0](new[] { Named("a"), Named("a"), Named("b") }, "sheet");
        Assert.Equal([("sheet", (object?)1), ("sheet", (object?)2)], calls);
        Assert.True(WorldMapController.AllSpites.ContainsKey("b.png"));
        // The waiting list was emptied by the first completion, so this one finds nobody to call.
        pending[1](null, "sheet");
        Assert.Equal(2, calls.Count);
        // A callback that loads the same path again is kept for the next completion.
        c.LoadSprite("sheet", (p, q) => { calls.Add((p, q)); c.LoadSprite("sheet", (p2, q2) => calls.Add((p2, q2)), 4, false); }, 3, false);
        // A null result still runs the callback. The last call must be 3, which shows that the
        // nested load did not run within the same completion.
        pending[2](null, "sheet");
        Assert.Equal(("sheet", (object?)3), calls[^1]);
        pending[3](null, "sheet");
        Assert.Equal(("sheet", (object?)4), calls[^1]);
    }

    [Fact]
    public void The_tile_configuration_unpacks_from_one_raw_lz4_block()
    {
        var layout = System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("0,0,grass;2,0,sand;", 50)));
        var packed = new byte[K4os.Compression.LZ4.LZ4Codec.MaximumOutputSize(layout.Length)];
        var n = K4os.Compression.LZ4.LZ4Codec.Encode(layout, packed);
        // A raw block carries no header with the unpacked length, so the decompressor gets just
        // the n bytes written and must find the 950 bytes of output itself.
        Assert.Equal(layout, LZCompresser.DecompressForByte(packed[..n]));
    }

    [Fact]
    public void A_sprite_quad_loops_loaded_sprites_while_seen_and_stops_with_one_name()
    {
        WorldMapFixtures.MapCamera();
        var tex = new Texture2D(4, 4);
        // Sprites are stored under their name with `.png`, the form `ChangeSprite` asks for, while
        // the sprite's own name lacks it.
        foreach (var n in new[] { "m0", "m1" }) WorldMapController.AllSpites[n + ".png"] = new Sprite(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f)) { Name = n };
        var o = new SceneObject("monster");
        var q = o.Add<WorldMapBaseSprite>();
        q.spriteRenderer = o.Add<SpriteRenderer>();
        q.spriteRenderer.SharedMaterial = new Material("Orrin/Unlit Transparent");
        q.ChangeSprite(["m0.png", "m1.png"]);
        Assert.Contains(q, WorldMapUpdateManager.behaviourList);
        Assert.Equal("m0", q.spriteRenderer.Sprite!.Name);
        var shown = new List<string>();
        // The step moves the clock and renders, which makes the sprite visible; the manager's
        // update is called by hand to advance the quad.
        for (var i = 0; i < 12; i++) { _host.Step(0.05); WorldMapUpdateManager.Update(); shown.Add(q.spriteRenderer.Sprite!.Name); }
        Assert.True(q.spriteRenderer.IsVisible, "the camera does not see the sprite");
        var firstM1 = shown.IndexOf("m1");
        Assert.True(firstM1 > 0, "the second sprite never showed");
        // Finding `m0` again after the first `m1` proves that the sequence wraps round.
        Assert.Contains("m0", shown.Skip(firstM1));
        q.ChangeSprite(["m1.png"]);
        Assert.DoesNotContain(q, WorldMapUpdateManager.behaviourList);
        q.ChangeSprite(null);
        Assert.Null(q.spriteRenderer.Sprite);
    }
}
