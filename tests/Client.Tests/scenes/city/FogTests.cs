/*
 * Drives the fog patches, the full-view overlay, the camera-following layers and the ground-fog
 * grid on a headless host, with no window. Each test builds scene objects by hand, moves time with
 * _host.Step or calls CustomUpdate directly, then reads back meshes, positions and liveness. The
 * view is 800 by 500, so its 1.6 aspect decides the overlay corners expected below.
 */
using Client.Scenes.World;
using Orrin.Rendering;

namespace Client.Tests.Scenes;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which keeps tests that share engine
/// state apart.
/// </summary>
[Collection("Engine")]
public sealed class FogTests : IDisposable
{
    readonly HeadlessHost _host = new(new EngineSettings { Width = 800, Height = 500 });
    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_patch_with_a_lifetime_is_gone_after_it_and_one_without_stays()
    {
        FogElementSetting Patch(float life)
        {
            var o = new SceneObject("patch");
            o.Add<MeshFilter>();
            var p = o.Add<FogElementSetting>();
            p.delayTime = life;
            return p;
        }
        var timed = Patch(2);
        var lasting = Patch(0);
        // 55 steps of 1/30 s come to about 1.83 s, just short of the lifetime of 2.
        for (var i = 0; i < 55; i++) { _host.Step(1.0 / 30); timed.CustomUpdate(); lasting.CustomUpdate(); }
        Assert.True(timed.IsAlive);
        // Ten more steps reach about 2.17 s. The patch can expire inside this loop, so it is
        // updated only while alive.
        for (var i = 0; i < 10; i++) { _host.Step(1.0 / 30); if (timed.IsAlive) timed.CustomUpdate(); lasting.CustomUpdate(); }
        _host.Step();
        Assert.False(timed.IsAlive);
        Assert.True(lasting.IsAlive);
    }

    [Fact]
    public void A_patch_is_rebuilt_only_when_its_grey_level_changes()
    {
        var o = new SceneObject("patch");
        o.Add<MeshFilter>();
        var p = o.Add<FogElementSetting>();
        p.mValue = 0.3f;
        p.CustomUpdate();
        var builds = p.Builds;
        p.mValue = 0.3f;
        p.CustomUpdate();
        Assert.Equal(builds, p.Builds);
        p.mValue = 0.4f;
        p.CustomUpdate();
        Assert.Equal(builds + 1, p.Builds);
        Assert.All(o.Get<MeshFilter>()!.SharedMesh!.Colors, c => Assert.Equal(new Color(0.4f, 0.4f, 0.4f, 1), c));
    }

    [Fact]
    public void The_overlay_covers_the_view_and_is_rebuilt_when_the_view_changes()
    {
        var cam = WorldMapFixtures.MapCamera(5);
        var o = new SceneObject("fog");
        o.Add<MeshFilter>();
        var fog = o.Add<WorldMapFogController>();
        fog.worldCamera = cam;
        _host.Step();
        // Half height 5 times aspect 1.6 gives half width 8, so vertex 0 is the top left corner.
        Assert.Equal(new Vector3(-8, 5, 0), fog.screenMesh!.Vertices[0]);
        cam.OrthoHalfHeight = 10;
        _host.Step();
        // Half height 10 gives half width 16; vertex 3 is the bottom right corner.
        Assert.Equal(new Vector3(16, -10, 0), fog.screenMesh!.Vertices[3]);
    }

    [Fact]
    public void Layers_are_pinned_at_their_depth_from_the_camera()
    {
        var cam = WorldMapFixtures.MapCamera();
        var layer = new SceneObject("layer");
        layer.Transform.Position = new Vector3(3, 4, 0);
        var f = layer.Add<FogFollowCamera>();
        f.followCamera = cam;
        f.CustomUpdate();
        Assert.Equal(new Vector3(3, 4, 0), layer.Transform.Position);
        var lines = new SceneObject("lines").Add<LineSegmentController>();
        lines.FollowCamera = cam;
        lines.CustomUpdate();
        Assert.Equal(-5f, lines.Transform.Position.z);
    }

    [Fact]
    public void The_ground_fog_is_a_grid_whose_wave_centre_turns_at_the_grid_ends()
    {
        var o = new SceneObject("ground fog");
        o.Add<MeshFilter>().SharedMesh = new Mesh();
        var g = o.Add<FogGroundMesh>();
        _host.Step();
        var mesh = o.Get<MeshFilter>()!.SharedMesh!;
        Assert.Equal(36, mesh.VertexCount);
        // Six by six vertices make 5 × 5 cells, each of two triangles: 25 × 6 = 150 indices.
        Assert.Equal(150, mesh.Triangles.Length);
        Assert.Equal([0, 6, 1, 6, 7, 1], mesh.Triangles[..6]);
        // Vertices 0, 6 and 12 start successive rows, so red rises by 0.5 a row here.
        Assert.Equal([0f, 0.5f, 1f], new[] { 0, 6, 12 }.Select(i => mesh.Colors[i].r));
        // Just past the end at 5, the direction flips before the step is taken: 5.01 − 0.03 =
        // 4.98.
        g.currPt = new Vector2(5.01f, 0);
        g.Wave();
        Assert.Equal(-1, g.apDir);
        Assert.Equal(4.98f, g.currPt.x, 4);
        g.currPt = new Vector2(0, 0);
        g.Wave();
        Assert.Equal(1, g.apDir);
        Assert.InRange(mesh.Vertices.Max(v => v.y), 0, 0.25f);
        var battle = new SceneObject("battle").Add<WorldMapBattleController>();
        battle.FollowCamera = WorldMapFixtures.MapCamera();
        battle.CustomUpdate();
        Assert.Equal(0f, battle.Transform.Position.z);
    }
}
