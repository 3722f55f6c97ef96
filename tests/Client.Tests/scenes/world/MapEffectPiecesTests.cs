/*
 * Tests several small parts of the map and the city, mostly on a headless host. The effect quad is
 * set up through Bird, then stepped by hand through WorldMapUpdateManager to see its frames
 * change. The tile pool is followed through filling, emptying, growing and recycling, with its
 * list read directly. The camera step is judged by the blit commands in the host's render log, and
 * the last test pins the default values of plain carriers.
 */
using Client.Scenes.City;
using Client.Scenes.World;
using Orrin.Assets;
using Orrin.Rendering;

namespace Client.Tests.Scenes;

/// <summary>The map's effect quad, tile pool, camera image step and the small carriers of the map and the city.</summary>
[Collection("Engine")]
public sealed class MapEffectPiecesTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    static readonly string Json = WorldMapFixtures.Atlas(256, 256,
        ("bird_0", 0, 0, 16, 8, false, 0, 0, 16, 8), ("bird_1", 16, 0, 16, 8, false, 0, 0, 16, 8));

    /// <summary>
    /// ReInit builds the mesh from the fields, so they are set before it.
    /// </summary>
    static BirdEffectQuadSprite Bird(SceneObject template, Color color, bool mirror = false)
    {
        var q = new SceneObject("bird").Add<BirdEffectQuadSprite>();
        q.TexturePackPrefab = template;
        q.SpriteNames = ["bird_0", "bird_1"];
        q.color = color;
        q.IsResve = mirror;
        // The pivot lies 4 pixels left of the 16 pixel frame. At 8 pixels per unit, x runs from 4
        // / 8 = 0.5 to 20 / 8 = 2.5.
        q.SourceOrigin = new Vector2(-4, 0);
        q.PixelsPreUnit = 8;
        q.ReInit();
        return q;
    }

    [Fact]
    public void The_effect_quad_is_coloured_mirrored_and_steps_while_unseen_from_its_own_cache()
    {
        var template = WorldMapFixtures.Template("birds", Json);
        var q = Bird(template, new Color(1, 0, 0, 0.5f));
        var mesh = q.SceneObject.Get<MeshFilter>()!.SharedMesh!;
        Assert.Equal([1, 2, 3, 2, 1, 0], mesh.Triangles);
        Assert.All(mesh.Colors, c => Assert.Equal(new Color(1, 0, 0, 0.5f), c));
        // Right of its pivot: x from 0.5 to 2.5; mirrored, left of it.
        Assert.Equal(new Vector3(0.5f, 0, 0), mesh.Vertices[0]);
        Assert.Equal(new Vector3(-2.5f, 0, 0), Bird(template, Color.White, mirror: true).SceneObject.Get<MeshFilter>()!.SharedMesh!.Vertices[0]);

        // Its cache is its own: the map quads' cache does not hold the effect's atlas.
        Assert.IsType<TexturePackConfig>(BirdEffectQuadSprite.configTable["birds"]);
        Assert.Null(WorldMapBaseQuad.configTable["birds"]);

        // No camera sees it, and still it steps: the first name for two frame times, then the second.
        var shown = new List<string?>();
        for (var i = 0; i < 25; i++)
        {
            _host.Step(0.01);
            // The host's own step does not run this registry, so the quad would stand still
            // without the call.
            WorldMapUpdateManager.Update();
            shown.Add(q.quad.CurrFrameName);
        }
        // Index 17 to 21 means after 18 to 22 steps of 0.01 s, around 0.2 s, with room for
        // rounding of the summed times.
        Assert.InRange(shown.IndexOf("bird_1"), 17, 21);
        q.Clear();
        // mesh was fetched before Clear, so this shows that the same mesh object is emptied.
        Assert.Empty(mesh.Vertices);
        Assert.DoesNotContain(q, WorldMapUpdateManager.behaviourList);
    }

    [Fact]
    public void A_second_atlas_under_the_effect_cache_s_material_name_keeps_its_own_frames()
    {
        var first = Bird(WorldMapFixtures.Template("shared", Json), Color.White);
        var other = WorldMapFixtures.Atlas(512, 512, ("bird_0", 0, 0, 32, 16, false, 0, 0, 32, 16), ("bird_1", 32, 0, 32, 16, false, 0, 0, 32, 16));
        var second = Bird(WorldMapFixtures.Template("shared", other), Color.White);
        // The first quad is checked after the second was set up: the newcomer must neither take
        // over the 256 pixel description nor replace it for the quad that already uses it.
        Assert.Equal(256, first.quad.TextureConfig!.TextureWidth);
        Assert.Equal(512, second.quad.TextureConfig!.TextureWidth);
    }

    const string TileJson = """{ "name": "Tile", "components": [ { "type": "QuadTile" } ] }""";

    [Fact]
    public void The_tile_pool_fills_once_grows_by_one_when_empty_and_takes_back_tiles()
    {
        var pool = TilesPool.instance;
        Assert.Null(pool.GetTile()); // no template yet
        var template = ObjectTemplate.FromJson("Tile", TileJson, null);
        pool.InitPool(template);
        // A second InitPool must add nothing, or the count below would be twice INIT_SIZE.
        pool.InitPool(template);
        Assert.Equal(TilesPool.INIT_SIZE, pool._tileList.Count);
        Assert.All(pool._tileList.Cast<Transform>(), t => Assert.False(t.SceneObject.ActiveSelf));
        Assert.All(pool._tileList.Cast<Transform>(), t => Assert.Null(t.Parent));

        var last = (Transform)pool._tileList[^1]!;
        // Tiles are taken from the end of the list, so the last one in is the first one out.
        Assert.Same(last, pool.GetTile());
        var taken = new List<Transform> { last };
        while (pool._tileList.Count > 0) taken.Add(pool.GetTile()!);
        // The list is empty now, so this tile has to be built from the template given to InitPool;
        // it comes back without entering the list.
        var grown = pool.GetTile();
        Assert.NotNull(grown);
        Assert.DoesNotContain(grown, taken);
        Assert.NotNull(grown.SceneObject.Get<QuadTile>());

        grown.SceneObject.SetActive(true);
        // The pool itself switches the tile off and puts it at the end of the list, ready to be
        // taken next.
        pool.RecycleTile(grown);
        Assert.False(grown.SceneObject.ActiveSelf);
        Assert.Same(grown, pool._tileList[^1]);
        // A pooled tile destroyed meanwhile is passed over.
        pool.RecycleTile(taken[0]);
        // taken[0] was recycled after grown and so lies on top. Once it is destroyed, GetTile has
        // to go past it to grown beneath.
        EngineObject.Destroy(taken[0].SceneObject);
        _host.Step();
        Assert.Same(grown, pool.GetTile());
    }

    [Fact]
    public void The_fog_camera_step_hands_its_image_to_the_material_and_passes_it_on_unchanged()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.Add<Camera>();
        var step = cam.SceneObject.Add<FogCameraController>();
        step.material = new Material("Orrin/Unlit Transparent");
        _host.Step(0.1f);
        var blits = _host.RenderLog.Last!.Commands.OfType<BlitCommand>().ToArray();
        // The blit that passes the image on has no material and reads from a render texture; its
        // source must be the texture the fog material was given.
        var copy = Assert.Single(blits, b => b.Material is null && b.Source is RenderTexture);
        Assert.Same(copy.Source, step.material.GetTexture("_MainTex"));

        // Without a material the image still has to be copied on.
        step.material = null;
        _host.Step(0.1f);
        Assert.Contains(_host.RenderLog.Last!.Commands.OfType<BlitCommand>(), b => b.Material is null);
    }

    [Fact]
    public void The_carriers_hold_their_defaults()
    {
        var image = new SceneObject("image").Add<QuadImageScript>();
        // The default description must itself be valid text for the parser.
        var atlas = new TexturePackConfig(image.textureJsonConfig);
        Assert.Equal((512, 512), (atlas.TextureWidth, atlas.TextureHeight));
        Assert.Equal(6, atlas.FramesTable.Count);
        Assert.Equal(128, image.PixelsPreUnit);
        Assert.Null(image.material);
        Assert.Empty(new SceneObject("path").Add<CityPathPointList>().pointList);
        // The cast keeps both sides a short, the type this constant is compared as.
        Assert.Equal((short)2, Destination.SERVER);
    }
}
