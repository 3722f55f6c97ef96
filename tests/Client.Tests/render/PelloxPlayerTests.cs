/*
 * Checks how GPU-skinned players choose their frame, material variant, mesh and events, and when
 * they write the result to their renderer. The variant and frame-index theories call static
 * functions directly; the other tests spawn a PelloxPlayerMono through the fixture, advance it
 * with Frame(seconds) and read the state of its Player. Time adds up from call to call, so
 * expected values depend on the exact sequence of Frame calls. Visibility comes from a culling
 * group and is not known in the first update, so a test that expects a property block needs a
 * further frame before it looks.
 */
using Client.Render;
using Orrin.Rendering;
using State = Client.Render.PelloxPlayerResources.MaterialState;

namespace Client.Tests.Render;

/// <summary>
/// xUnit runs the classes of one collection one after another. These tests need that, because the
/// set manager and the count of registered players are static members of PelloxPlayerMono, and a
/// class running in parallel would change them.
/// </summary>
[Collection("Engine")]
public sealed class PelloxPlayerTests : GpuSkinFixture
{
    static readonly Vector3 InView = new(0, 0, 5);
    /// <summary>
    /// Far enough back that the 2.5 units covered in the root-motion test end at z = -2.5, still
    /// out of view.
    /// </summary>
    static readonly Vector3 Behind = new(0, 0, -5);
    static readonly int FrameId = Shader.IdOf(PelloxPlayerResources.FrameIndexName);

    /// <summary>
    /// Columns are root motion of the current clip, cross fade, root motion of the previous clip,
    /// and the expected state. The previous clip counts only during a cross fade: (true, false,
    /// false) and (true, false, true) both give RootOn_BlendOff, while with the fade on the third
    /// column picks CrossFadeRootOn or CrossFadeRootOff.
    /// </summary>
    public static TheoryData<bool, bool, bool, State> Variants => new()
    {
        { true, false, false, State.RootOn_BlendOff },
        { true, false, true, State.RootOn_BlendOff },
        { true, true, true, State.RootOn_BlendOn_CrossFadeRootOn },
        { true, true, false, State.RootOn_BlendOn_CrossFadeRootOff },
        { false, false, true, State.RootOff_BlendOff },
        { false, true, true, State.RootOff_BlendOn_CrossFadeRootOn },
        { false, true, false, State.RootOff_BlendOn_CrossFadeRootOff },
    };

    [Theory]
    [MemberData(nameof(Variants))]
    public void The_variant_follows_root_motion_cross_fade_and_the_previous_clip(bool root, bool fade, bool previousRoot, State expected) =>
        Assert.Equal(expected, PelloxPlayer.SelectVariant(root, fade, previousRoot));

    [Fact]
    public void Each_variant_material_has_exactly_its_own_keyword_and_its_name()
    {
        var mono = Spawn(Anim(), SourceMaterial(), Texture(Anim()), InView);
        var res = mono.Player!.Res;
        // The index serves both as enum value and as position in keywords, so the two must keep
        // the same order. If only one were reordered, a state would get a material carrying the
        // keyword of another variant.
        for (var i = 0; i < 6; i++)
        {
            var m = res.GetMaterial((State)i)!.material!;
            Assert.Equal(PelloxPlayerResources.keywords[i], m.Name);
            Assert.Equal([PelloxPlayerResources.keywords[i]], m.Keywords);
        }
        // Without a clip the renderer starts on the root-off, blend-off variant.
        var idle = Spawn(Anim(), SourceMaterial(), Texture(Anim()), InView, setup: m => m.defaultPlayingClipIndex = -1);
        Assert.Equal("ROOTOFF_BLENDOFF", idle.Player!.mr.SharedMaterial!.Name);
        Assert.Null(idle.Player.PlayingClipName);
    }

    /// <summary>
    /// Columns are wrap mode, length in seconds, fps, time and expected index. The index is time ×
    /// fps rounded down: 0.35 × 10 = 3.5 gives 3. In a loop, 1.25 s gives 12, and 12 modulo 10
    /// frames is 2. A Once clip of 0.8 s at 30 fps has 24 frames, so its end gives index 23. A clip
    /// of 0.05 s at 10 fps holds only half a frame, hence -1.
    /// </summary>
    public static TheoryData<PelloxWrapMode, float, int, float, int> FrameIndices => new()
    {
        { PelloxWrapMode.Loop, 1f, 10, 0f, 0 },
        { PelloxWrapMode.Loop, 1f, 10, 0.35f, 3 },
        { PelloxWrapMode.Loop, 1f, 10, 1f, 9 },      // exactly the length: the last frame
        { PelloxWrapMode.Loop, 1f, 10, 1.25f, 2 },   // later laps: modulo the frame count
        { PelloxWrapMode.Loop, 1f, 10, 7.05f, 0 },
        { PelloxWrapMode.Once, 0.8f, 30, 0.8f, 23 },
        { PelloxWrapMode.Once, 0.05f, 10, 0.01f, -1 }, // no playable frame
    };

    [Theory]
    [MemberData(nameof(FrameIndices))]
    public void Frame_index_of_a_time(PelloxWrapMode wrap, float length, int fps, float time, int expected) =>
        Assert.Equal(expected, PelloxPlayer.FrameIndexAt(Clip("c", length, fps, wrap), time));

    [Fact]
    public void A_clip_without_a_playable_frame_shows_nothing_and_warns_once_instead_of_throwing_every_frame()
    {
        var anim = Anim("short", Clip("blink", 0.05f, 10, PelloxWrapMode.Loop));
        var mono = Spawn(anim, SourceMaterial(), Texture(anim), InView);
        for (var i = 0; i < 5; i++) Frame();
        // Five updates leave a single warning that names the clip. The block stays null because a
        // frame index of -1 gives the player nothing to write.
        Assert.Single(Log.Warnings, w => w.Contains("blink", StringComparison.Ordinal));
        Assert.Null(mono.Player!.mr.PropertyBlock);
    }

    /// <summary>
    /// At 10 fps the running time after each call is 0.01 (frame 0), 0.11 (frame 1), 0.12, 0.13 and
    /// 0.14 (still frame 1) and 0.24 (frame 2). Only a change of that frame, or the flag set in
    /// between, sends the block out.
    /// </summary>
    [Fact]
    public void The_block_is_written_and_applied_only_when_the_shown_frame_changes()
    {
        var mono = Spawn(Anim(), SourceMaterial(), Texture(Anim()), InView);
        var p = mono.Player!;
        Frame(0.01f);                       // frame 0, shown while not yet seen by the culling group: nothing applied
        Assert.Null(p.mr.PropertyBlock);
        Frame(0.1f);                        // visible now, frame 1
        Assert.Equal(new Vector4(1, 0, 0, 0), p.mr.PropertyBlock!.GetVector(FrameId));
        // An entry set on mpb does not show on the renderer by itself; it goes out together with
        // the frame index the next time the player applies the block.
        p.mpb.SetFloat("_IsReceiveLight", 1);
        Frame(0.01f);                       // same frame: the owner's entry is not applied
        Assert.False(p.mr.PropertyBlock!.TryGet(Shader.IdOf("_IsReceiveLight"), out _));
        // With this flag on, the block is applied in each update even if the frame is unchanged,
        // so an owner's entry shows without waiting for the next frame of the clip.
        p.isAlwayUpdateMaterialProperty = true;
        Frame(0.01f);
        Assert.Equal(1, p.mr.PropertyBlock!.GetFloat("_IsReceiveLight"));
        p.isAlwayUpdateMaterialProperty = false;
        p.mpb.SetFloat("_Flash", 5);
        Frame(0.01f);
        Assert.False(p.mr.PropertyBlock!.TryGet(Shader.IdOf("_Flash"), out _));
        Frame(0.1f);                        // a new frame: frame index and the owner's entries go out
        Assert.Equal(2, p.mr.PropertyBlock!.GetVector(FrameId).x);
        Assert.Equal(5, p.mr.PropertyBlock!.GetFloat("_Flash"));
    }

    [Fact]
    public void Every_passed_event_fires_once_across_long_steps_and_loop_wraps()
    {
        // The pairs are frame index and event id, so (2, 20) fires id 20 at frame 2.
        var anim = Anim("events", Clip("loop", 1f, 10, PelloxWrapMode.Loop, false, (2, 20), (8, 80)));
        var mono = Spawn(anim, SourceMaterial(), Texture(anim), InView);
        var fired = new List<int>();
        mono.Player!.onAnimEvent += (_, id) => fired.Add(id);
        Frame(0.05f);   // frame 0
        // The clock goes from 0.05 to 0.95 s. Events are collected over the frames passed since
        // the last update, not just the frame landed on; otherwise a slow update would lose both
        // of them. The next step reaches 1.25 s, which is frame 2 of the second lap.
        Frame(0.9f);    // frame 9: both events were passed in one step
        Frame(0.3f);    // wraps to frame 2: event 2 of the new lap
        Frame(0.01f);   // still frame 2: nothing again
        Assert.Equal([20, 80, 20], fired);
    }

    /// <summary>
    /// Play leaves a running clip and its time alone if the same name is asked for, and starts from
    /// 0 if the clip differs or a Once clip has reached its end. timeDiff tells followers which of
    /// the two happened: negative for kept, zero or more for restarted.
    /// </summary>
    [Fact]
    public void The_play_rule_keeps_restarts_and_tells_followers_whether_to_restart()
    {
        var mono = Spawn(Anim(), SourceMaterial(), Texture(Anim()), InView);
        var p = mono.Player!;
        Assert.Equal("stand", p.PlayingClipName);
        Frame(0.35f);
        p.Play("stand", false, -1);                 // the clip already playing: kept
        Assert.Equal(0.35f, p.Time, 4);
        Assert.True(p.timeDiff < 0);
        p.Play("attack", false, -1);                // another clip: restarts, and followers are told to restart
        Assert.Equal(0, p.Time);
        Assert.True(p.timeDiff >= 0);
        // Twenty updates of 0.1 s make 2 s, past the end of the attack clip, so the time is held
        // there and NormalizedTime stays at 1 instead of growing.
        for (var i = 0; i < 20; i++) Frame(0.1f);
        Assert.True(p.IsTimeAtTheEndOfLoop);
        Assert.Equal(1f, p.NormalizedTime);
        p.Play("attack", false, -1);                // a finished Once clip restarts
        Assert.Equal(0, p.Time);
        // An unknown name stops playback but keeps the name of the last clip, so PlayingClipName
        // alone does not tell whether anything is playing.
        p.Play("nothing", false, -1);
        Assert.False(p.IsPlaying);
        Assert.Equal("attack", p.PlayingClipName);
    }

    [Fact]
    public void Speed_factors_multiply_the_frame_time()
    {
        var mono = Spawn(Anim(), SourceMaterial(), Texture(Anim()), InView);
        mono.movieSpeedPercent = 2;
        // Factors are stored per clip name and multiplied with movieSpeedPercent. For stand that
        // gives 0.1 × 2 × 0.5 = 0.1 s per update; after the switch to attack it is 0.6 s, and the
        // second such update would reach 1.2 s but is held at 1 s.
        mono.SetMotionSpeed("stand", 0.5f);
        mono.SetMotionSpeed("attack", 3f);
        Frame(0.1f);
        Assert.Equal(0.1f, mono.Player!.Time, 4);
        mono.Player.Play("attack", true, -1);
        Frame(0.1f);
        Assert.Equal(0.6f, mono.Player.Time, 4);    // 0.1 s × 2 × 3
        Frame(0.1f);
        Assert.Equal(1f, mono.Player.Time, 4);      // a Once clip stops at its length
    }

    /// <summary>
    /// Columns are culling mode, whether the unit starts in view, and whether it is expected to
    /// move. Being out of view under CullCompletely is the one case that stands still.
    /// </summary>
    public static TheoryData<PelloxCullingMode, bool, bool> RootMotionCases => new()
    {
        { PelloxCullingMode.CullUpdateTransforms, false, true },
        { PelloxCullingMode.CullCompletely, false, false },
        { PelloxCullingMode.CullCompletely, true, true },   // visible: root motion runs
        { PelloxCullingMode.AlwaysAnimate, false, true },
    };

    [Theory]
    [MemberData(nameof(RootMotionCases))]
    public void Root_motion_moves_the_unit_unless_it_is_culled_under_cull_completely(PelloxCullingMode mode, bool inView, bool moves)
    {
        var start = inView ? InView : Behind;
        var mono = Spawn(Anim(), SourceMaterial(), Texture(Anim()), start, setup: m =>
        {
            // Set through the setup callback because the starting clip is chosen during Spawn; a
            // value assigned afterwards would come too late for it.
            m.rootMotionEnabled = true;
            m.cullingMode = mode;
            m.defaultPlayingClipIndex = 2;
        });
        for (var i = 0; i < 5; i++) Frame(0.1f);
        var moved = mono.Transform.Position.z - start.z;
        // The clip covers 2.5 units in these 0.5 s, or 0.5 per update. The looser bound of 1.5
        // accepts up to two updates without movement, which leaves room for a player that does not
        // count as visible yet.
        if (moves) Assert.True(moved >= 1.5f, $"moved {moved}");
        else Assert.Equal(0, moved);
        if (moves && mode == PelloxCullingMode.CullUpdateTransforms) Assert.Equal(2.5f, moved, 3);
        // Moving and drawing are judged apart. Both culling modes withhold the block out of view,
        // so CullUpdateTransforms moves an unseen unit without one, while AlwaysAnimate writes it
        // wherever the unit is.
        Assert.Equal(mode == PelloxCullingMode.CullCompletely || mode == PelloxCullingMode.CullUpdateTransforms ? inView : true,
            mono.Player!.mr.PropertyBlock is not null);
    }

    [Fact]
    public void The_exposed_bone_gets_a_joint_that_follows_it_and_a_destroyed_joint_is_dropped()
    {
        var mono = Spawn(Anim(), SourceMaterial(), Texture(Anim()), InView);
        var joint = Assert.Single(mono.Player!.Joints!);
        Assert.Equal("hand", joint.SceneObject.Name);
        // As the joint is a child of the unit, its local position and rotation are those of the
        // bone in the unit's own space, wherever the unit stands.
        Assert.Same(mono.Transform, joint.SceneObject.Transform.Parent);
        Frame(0.01f);
        Frame(0.3f);                                 // frame 3 shown
        var jt = joint.SceneObject.Transform;
        Assert.Equal(3, jt.LocalPosition.x, 4);
        Assert.Equal(2, jt.LocalPosition.y, 4);
        // Compares a turned vector instead of the quaternions, because q and -q describe the same
        // rotation and would differ in every component.
        var turned = jt.LocalRotation * Vector3.Right;
        var expected = Quaternion.FromAxisAngle(Vector3.Up, 90) * Vector3.Right;
        Assert.True((turned - expected).Magnitude < 1e-3f);
        // Joint objects can be destroyed from outside; the next update must drop the entry instead
        // of writing to a dead transform.
        EngineObject.DestroyNow(joint.SceneObject);
        Frame(0.1f);
        Assert.Empty(mono.Player.Joints!);
    }

    [Fact]
    public void Distance_bands_pick_the_lod_meshes_and_lod_off_keeps_the_base_mesh()
    {
        var anim = Anim();
        var lod1 = new Mesh { Name = "lod1" };
        var lod2 = new Mesh { Name = "lod2" };
        // Index 0 is the first reduced level, not the base mesh: here 5 units away shows the base
        // mesh, 15 shows lod1 and 40 shows lod2.
        anim.lodMeshes = [lod1, lod2];
        var baseMesh = Mesh.CreateCube();
        var mtrl = SourceMaterial();
        var tex = Texture(anim);
        var near = Spawn(anim, mtrl, tex, new Vector3(0, 0, 5), baseMesh);
        var mid = Spawn(anim, mtrl, tex, new Vector3(0, 0, 15), baseMesh);
        var far = Spawn(anim, mtrl, tex, new Vector3(0, 0, 40), baseMesh);
        var off = Spawn(anim, mtrl, tex, new Vector3(1, 0, 40), baseMesh, m => m.lodEnabled = false);
        Frame();
        Assert.Same(baseMesh, near.Player!.mf.SharedMesh);
        Assert.Same(lod1, mid.Player!.mf.SharedMesh);
        Assert.Same(lod2, far.Player!.mf.SharedMesh);
        Assert.Same(baseMesh, off.Player!.mf.SharedMesh);
        far.Transform.Position = new Vector3(0, 0, 6);
        Frame();
        Assert.Same(baseMesh, far.Player.mf.SharedMesh);
        // No Frame follows, so the setter itself has to put the base mesh back.
        mid.Player.LODEnabled = false;
        Assert.Same(baseMesh, mid.Player.mf.SharedMesh);
    }

    [Fact]
    public void Culled_advancing_units_that_walk_into_view_are_reported_visible_within_a_frame()
    {
        var anim = Anim();
        var mtrl = SourceMaterial();
        var tex = Texture(anim);
        // Every player shows a new frame each update (10 fps clip, 0.1 s frames), all behind the camera.
        var units = Enumerable.Range(0, 5).Select(i => Spawn(anim, mtrl, tex, Behind + new Vector3(i, 0, 0))).ToArray();
        for (var i = 0; i < 4; i++) Frame(0.1f);
        Assert.All(units, u => Assert.False(u.Player!.Visible));
        // A single update lies between this move and the check, and again between the move back
        // and its check, so visibility may not lag by more than one frame in either direction.
        units[2].Transform.Position = InView;
        Frame(0.1f);
        Assert.True(units[2].Player!.Visible);
        units[2].Transform.Position = Behind;
        Frame(0.1f);
        Assert.False(units[2].Player!.Visible);
        Assert.All(units, u => Assert.Null(u.Player!.mr.PropertyBlock is { } b && b.GetVector(FrameId).x > 100 ? b : null));
    }

    [Fact]
    public void The_central_pass_visits_a_snapshot_so_handlers_may_destroy_players()
    {
        var anim = Anim();
        var mtrl = SourceMaterial();
        var tex = Texture(anim);
        var a = Spawn(anim, mtrl, tex, InView, setup: m => m.defaultPlayingClipIndex = 1);
        var b = Spawn(anim, mtrl, tex, InView + Vector3.Right);
        var hits = 0;
        // Destroying b unregisters it while the central pass is still visiting players, which
        // would disturb a loop over the live list.
        a.Player!.onAnimEvent += (_, _) => { hits++; EngineObject.DestroyNow(b.SceneObject); };
        for (var i = 0; i < 12; i++) Frame(0.1f);
        Assert.True(hits >= 1);
        Assert.False(b.IsAlive);
        Assert.Equal(1, PelloxPlayerMono.RegisteredCount);
    }
}
