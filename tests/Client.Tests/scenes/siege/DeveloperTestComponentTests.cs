/*
 * Tests a key-driven bench for skinned models and a component that swaps in a tiling quad. `Bench`
 * builds a root with two player parts under it, and `Press` taps a key and steps a frame. The
 * tests then read clips, times and shader values from the players, often from both, since a key
 * has to reach all parts. Colours and switches are read from the property blocks, because the two
 * parts share one material.
 */
using Client.Render;
using Client.Scenes.Siege;
using Orrin.Rendering;

namespace Client.Tests.Scenes.Siege;

/// <summary>The developer bench that drives a GPU-skinned model by keys, and the tiling quad.</summary>
[Collection("Engine")]
public sealed class DeveloperTestComponentTests : SiegeTestBase
{
    static (TestPlayControl Bench, PelloxPlayerMono[] Monos) Bench(bool withMotion = false)
    {
        var anim = Client.Tests.Render.GpuSkinFixture.Anim();
        var mtrl = new Material("Orrin/GpuSkinning") { Name = "bench" };
        var tex = Client.Tests.Render.GpuSkinFixture.Texture(anim);
        var root = new SceneObject("bench");
        // Two parts are the fewest that can show a key reaching more than the first.
        var monos = new PelloxPlayerMono[2];
        for (var i = 0; i < monos.Length; i++)
        {
            var part = new SceneObject("part" + i);
            part.Transform.SetParent(root.Transform, false);
            monos[i] = part.Add<PelloxPlayerMono>();
            monos[i].Init(anim, Mesh.CreateCube(), mtrl, tex);
        }
        if (withMotion)
        {
            var m = root.Add<ShaderMotionControl>();
            // Names and types are parallel arrays, so both need five entries; the targets in the J
            // test have five values for the same reason.
            m.shaderMotionProtertys = ["_P0", "_P1", "_P2", "_P3", "_P4"];
            m.shaderMotionProtertyTypes = [.. Enumerable.Repeat(ShaderPropertyType.Float, 5)];
        }
        // Added last, when the parts and the optional motion control are already in place.
        return (root.Add<TestPlayControl>(), monos);
    }

    void Press(Key k)
    {
        Host.Input.Tap(k);
        Frame();
    }

    public static IEnumerable<object[]> ClipKeys() =>
    [
        // key, clip playing before, clip after, whether it starts again from the beginning
        [Key.A, "run", "stand", false],
        [Key.S, "stand", "run", false],
        [Key.D, "attack", "attack", true],
        [Key.E, "attack", "attack", true],
        [Key.E, "stand", "attack", true],
    ];

    [Theory]
    [MemberData(nameof(ClipKeys))]
    public void Each_clip_key_plays_its_clip_on_every_part(Key key, string before, string after, bool fromStart)
    {
        var (_, monos) = Bench();
        Frame();
        // Plays the starting clip directly, without a key, so that the row tests one key alone.
        // The four frames move its time off zero; without them a restart could not be told from a
        // clip that simply went on.
        foreach (var m in monos) m.Player!.Play(before, true, -1);
        Frames(4);
        var t = monos[0].Player!.Time;
        Press(key);
        Assert.All(monos, m => Assert.Equal(after, m.Player!.PlayingClipName));
        // After a restart only the frame inside `Press` has been played, so the time is below the
        // one reached in four frames.
        if (fromStart) Assert.True(monos[0].Player!.Time < t, $"{key} restarts {after}");
    }

    [Fact]
    public void S_paints_a_random_opaque_colour_and_D_toggles_the_lit_switch()
    {
        var (_, monos) = Bench();
        Frame();
        Press(Key.S);
        var c = monos[1].Player!.mpb.GetColor("_Color");
        foreach (var v in new[] { c.r, c.g, c.b }) Assert.InRange(v, 0.1f, 0.9f);
        Assert.Equal(1f, c.a);
        // The first press of D turns the switch to 1 and the second back to 0.
        Press(Key.D);
        Assert.All(monos, m => Assert.Equal(1f, m.Player!.mpb.GetFloat("_IsReceiveLight")));
        Press(Key.D);
        Assert.All(monos, m => Assert.Equal(0f, m.Player!.mpb.GetFloat("_IsReceiveLight")));
    }

    [Fact]
    public void F_raises_the_run_clips_speed_by_a_tenth_a_press()
    {
        var (bench, monos) = Bench();
        Frame();
        Press(Key.S);
        var t0 = monos[0].Player!.Time;
        Frames(10);
        // The baseline is taken before F is pressed, while run still plays at its usual speed. At
        // a tenth a press, 0.3 after two presses means that `runSpeed` began at 0.1, so the clip
        // then covers three tenths of the baseline in the same ten frames.
        var normal = monos[0].Player!.Time - t0;
        Press(Key.F);
        Press(Key.F);
        Assert.Equal(0.3f, bench.runSpeed, 4);
        t0 = monos[0].Player!.Time;
        Frames(10);
        Assert.Equal(normal * 0.3f, monos[0].Player!.Time - t0, 3);
    }

    [Fact]
    public void J_moves_five_shader_properties_to_one_set_of_targets_then_the_other()
    {
        var (bench, monos) = Bench(withMotion: true);
        bench.firstTargets = [1, 2, 3, 4, 5];
        bench.secondTargets = [0.5f, 0.5f, 0.5f, 0.5f, 0.5f];
        Frame();
        Press(Key.J);
        // 35 frames are enough to finish a move.
        Frames(35);
        Assert.Equal([1f, 2f, 3f, 4f, 5f], Enumerable.Range(0, 5).Select(i => monos[0].Player!.mpb.GetFloat("_P" + i)));
        Press(Key.J);
        Frames(15);
        var half = monos[1].Player!.mpb.GetFloat("_P4");
        // `_P4` goes from 5 to 0.5. After 15 frames it must lie strictly between, which shows a
        // gradual move and not a jump; 20 more complete it.
        Assert.InRange(half, 0.6f, 4.9f);
        Frames(20);
        Assert.All(Enumerable.Range(0, 5), i => Assert.Equal(0.5f, monos[1].Player!.mpb.GetFloat("_P" + i)));
    }

    [Fact]
    public void Clip_events_are_logged_and_event_1_returns_to_stand()
    {
        var (_, monos) = Bench();
        Frame();
        Press(Key.E);
        // Long enough for the attack clip to pass both of its events, the second of which sends
        // the parts back to stand.
        Frames(40);
        Assert.Contains(EngineLines, l => l.Text == "TestPlayControl clip event 2");
        Assert.Contains(EngineLines, l => l.Text == "TestPlayControl clip event 1");
        Assert.All(monos, m => Assert.Equal("stand", m.Player!.PlayingClipName));
    }

    [Fact]
    public void The_tiling_quad_replaces_the_mesh_at_start_with_its_four_corners_facing_the_camera()
    {
        var o = new SceneObject("quad");
        // Starts with a cube, so the vertices checked below can only come from the component.
        o.Add<MeshFilter>().SharedMesh = Mesh.CreateCube();
        o.Add<MeshRenderer>();
        o.Add<TestScript>();
        Frame();
        var m = o.Get<MeshFilter>()!.SharedMesh!;
        Assert.Equal([new Vector3(0, 0.5f, 0), new Vector3(0, -0.5f, 0), new Vector3(1, 0.5f, 0), new Vector3(1, -0.5f, 0)], m.Vertices);
        // Texture coordinates run to 2 on a quad of size 1, so the texture repeats twice each way.
        Assert.Equal([new Vector2(0, 2), new Vector2(0, 0), new Vector2(2, 2), new Vector2(2, 0)], m.Uv);
        Assert.Equal([1, 2, 3, 2, 1, 0], m.Triangles);
        // Both triangles turn clockwise seen from in front (from −z): the front faces of this engine.
        for (var k = 0; k < 6; k += 3)
        {
            var v = m.Vertices;
            var (a, b, c) = (v[m.Triangles[k]], v[m.Triangles[k + 1]], v[m.Triangles[k + 2]]);
            // The z part of the cross product of two edges is negative for a clockwise turn. For
            // the first triangle, (0, -0.5), (1, 0.5), (1, -0.5), it is 1 × 0 - 1 × 1 = -1.
            Assert.True((b.x - a.x) * (c.y - a.y) - (b.y - a.y) * (c.x - a.x) < 0);
        }
    }
}
