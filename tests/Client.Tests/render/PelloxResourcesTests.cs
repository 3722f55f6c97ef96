/*
 * Checks who owns the rendering resources of GPU-skinned players, and whether baked data survives
 * being packed into texture and asset bytes. PelloxPlayerMono.playerManager holds a set for each
 * pair of animation and material, with variant materials, a bone texture and a culling group;
 * players join on spawning, and the last to leave frees the set. The manager is static, so the
 * item counts hold only if no earlier test left a set behind. The baker tests run SoldierBaker and
 * compare its output with SoldierFigure, and a final theory covers PelloxBetterList.
 */
using Client.Render;
using ContentBuilder;
using Orrin.Rendering;

namespace Client.Tests.Render;

[Collection("Engine")]
public sealed class PelloxResourcesTests : GpuSkinFixture
{
    [Fact]
    public void Sets_are_shared_per_guid_and_material_and_freed_with_their_last_player()
    {
        var anim = Anim();
        var tex = Texture(anim);
        var m1 = SourceMaterial();
        var m2 = SourceMaterial();
        var a = Spawn(anim, m1, tex, Vector3.Zero);
        var b = Spawn(anim, m1, tex, Vector3.One);
        var c = Spawn(anim, m2, tex, Vector3.One);
        var manager = PelloxPlayerMono.playerManager;
        // Three players make two sets: a and b share animation and material, while c differs only
        // in the material.
        Assert.Equal(2, manager.items.Count);
        Assert.Same(a.Player!.Res, b.Player!.Res);
        Assert.NotSame(a.Player.Res, c.Player!.Res);
        // Six variant materials for each of the two sets; adding a variant changes this number.
        Assert.Equal(12, manager.items.Sum(s => s.mtrls!.Length));
        // Registering the same component again lists it once.
        Assert.Same(a.Player.Res, manager.Register(anim, null, m1, tex, a));
        Assert.Equal(2, a.Player.Res.players!.Count);
        // The culling group holds one sphere per listed player, so the two counts must move
        // together on registering and on destroying.
        Assert.Equal(2, a.Player.Res.cullingGroup!.SphereCount);

        var shared = a.Player.Res;
        // Taken while the set is still in use, so that the objects can be tested later without
        // going through the freed set.
        var variant = shared.mtrls![0].material!;
        var texture = shared.texture!;
        EngineObject.DestroyNow(a.SceneObject);
        Assert.Single(shared.players!);
        Assert.Equal(1, shared.cullingGroup!.SphereCount);
        EngineObject.DestroyNow(b.SceneObject);
        Frame();
        Assert.Null(shared.players);
        Assert.False(variant.IsAlive);
        Assert.False(texture.IsAlive);
        // The set left is that of c, which uses the other material.
        Assert.Single(manager.items);
        // The same pair later builds its set again.
        var d = Spawn(anim, m1, tex, Vector3.Zero);
        Assert.Equal(2, manager.items.Count);
        Assert.True(d.Player!.Res.texture!.IsAlive);
    }

    [Fact]
    public void A_material_swap_moves_the_player_to_the_new_set_and_frees_the_old_one()
    {
        var anim = Anim();
        var tex = Texture(anim);
        var a = Spawn(anim, SourceMaterial(), tex, Vector3.Zero);
        var old = a.Player!.Res;
        a.mtrl = SourceMaterial();
        // ResetMtrl makes the move: the player leaves its old set, which is freed at once as it
        // has no other player, and joins the set of the new material.
        a.ResetMtrl();
        Assert.NotSame(old, a.Player.Res);
        Assert.Null(old.players);
        Assert.Single(PelloxPlayerMono.playerManager.items);
        Frame();
        Assert.Same(a.Player.Res.GetMaterial(PelloxPlayerResources.MaterialState.RootOff_BlendOff)!.material, a.Player.mr.SharedMaterial);
        EngineObject.DestroyNow(a.SceneObject);
        Assert.Empty(PelloxPlayerMono.playerManager.items);
    }

    [Fact]
    public void Missing_inputs_give_no_set_and_no_player()
    {
        var anim = Anim();
        var mono = new SceneObject("u").Add<PelloxPlayerMono>();
        // The null argument is the material. Init then leaves Player null instead of throwing, so
        // callers have to test Player before using it.
        mono.Init(anim, Mesh.CreateCube(), null, Texture(anim));
        Assert.Null(mono.Player);
        Assert.Null(PelloxPlayerMono.playerManager.Register(null, null, SourceMaterial(), Texture(anim), mono));
        // Bytes of the wrong size give no texture (the set then draws without one) and an error.
        Assert.Null(PelloxUtil.CreateTexture2D(new byte[10], anim));
        // The 64 bytes are 4 × 2 texels of 8 bytes, each texel being four half floats.
        Assert.Contains(Log.Errors, e => e.Contains("64 bytes", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bone_texture_of_the_wrong_size_makes_no_set_and_no_player_and_a_right_one_later_does()
    {
        var anim = Anim();
        var mono = new SceneObject("u").Add<PelloxPlayerMono>();
        mono.Init(anim, Mesh.CreateCube(), SourceMaterial(), new Orrin.Assets.TextAsset("bones", new byte[10]));
        Assert.Null(mono.Player);
        // A failed texture must leave no set in the manager, or later players with the same pair
        // would share one without bone data.
        Assert.Empty(PelloxPlayerMono.playerManager.items);
        Assert.Contains(Log.Errors, e => e.Contains("64 bytes", StringComparison.Ordinal));
        var good = Spawn(anim, SourceMaterial(), Texture(anim), Vector3.Zero);
        Assert.NotNull(good.Player);
        Assert.NotNull(Assert.Single(PelloxPlayerMono.playerManager.items).texture);
    }

    [Fact]
    public void The_bakers_bone_helpers_give_paths_from_the_root_and_an_indented_hierarchy()
    {
        var anim = Anim();
        // In the extended array finger has index 2 under hand, and head has index 3 under root.
        // The links are stored twice, parentBoneIndex upwards and childrenBonesIndices downwards,
        // so both are filled in here.
        anim.bones = [.. anim.bones, new PelloxBone { name = "finger", parentBoneIndex = 1 }, new PelloxBone { name = "head", parentBoneIndex = 0 }];
        anim.bones[0].childrenBonesIndices = [1, 3];
        anim.bones[1].childrenBonesIndices = [2];
        Assert.Equal("root/hand/finger", PelloxUtil.BonePath(anim.bones, 2));
        Assert.Equal("root", PelloxUtil.BonePath(anim.bones, 0));
        // An index beyond the array gives an empty path, not an exception.
        Assert.Equal("", PelloxUtil.BonePath(anim.bones, 9));
        // The tree is written depth first in the order of childrenBonesIndices, with four spaces
        // per level and a line break after every bone, the last included.
        Assert.Equal("root\n    hand\n        finger\n    head\n", PelloxUtil.BonesHierarchyTree(anim));
        Assert.NotNull(new SceneObject("baker").Add<PelloxSampler>());
    }

    [Fact]
    public void The_variant_materials_get_the_bone_texture_and_its_size_once_per_frame()
    {
        var anim = Anim();
        var mono = Spawn(anim, SourceMaterial(), Texture(anim), new Vector3(0, 0, 5));
        Frame(0.01f);
        Frame(0.2f);
        var m = mono.Player!.mr.SharedMaterial!;
        Assert.Same(mono.Player.Res.texture, m.GetTexture(PelloxPlayerResources.TextureMatrixName));
        Assert.Equal(new Vector4(4, 2, 6, 0), m.GetVector(PelloxPlayerResources.TextureSizeName));
        Assert.Equal(TextureFormat.RgbaHalf, mono.Player.Res.texture!.Format);
        // Texels hold parts of bone matrices, so any filter that blends neighbours would mix
        // unrelated numbers.
        Assert.Equal(FilterMode.Point, mono.Player.Res.texture.Filter);
        Assert.Equal(PelloxUtil.TextureName, mono.Player.Res.texture.Name);
        Assert.False(mono.Player.Res.texture.IsReadable);
    }

    [Fact]
    public void The_baked_bone_texture_holds_every_frame_of_every_clip_where_its_segment_says()
    {
        var baked = SoldierBaker.Bake();
        var anim = baked.Animation;
        Assert.InRange(anim.totalBonesNum, 10, 20);
        Assert.Equal(anim.textureWidth * anim.textureHeight * 8, baked.TextureBytes.Length);
        var needed = anim.clips.Sum(c => c.FrameCount) * anim.totalBonesNum * 3;
        // The spare texels must be fewer than one row: the texture has room for all frames of all
        // clips, and no row is wasted.
        Assert.InRange(anim.textureWidth * anim.textureHeight - needed, 0, anim.textureWidth - 1);
        foreach (var clip in anim.clips)
            foreach (var f in new[] { 0, clip.FrameCount / 2, clip.FrameCount - 1 })
                for (var b = 0; b < anim.totalBonesNum; b++)
                {
                    // The expected pose is computed afresh from SoldierFigure at the frame's time,
                    // so it does not depend on the bytes under test.
                    var expected = SoldierFigure.Skinning(clip.name, f / (float)SoldierFigure.Fps)[b];
                    // A matrix takes three texels, a frame takes three per bone, and a clip starts
                    // at pixelSegmentation. With 12 bones, bone 5 of frame 2 would begin 2 × 12 ×
                    // 3 + 5 × 3 = 87 texels into its clip.
                    var stored = PelloxUtil.ReadBoneMatrix(baked.TextureBytes, clip.pixelSegmentation + f * anim.totalBonesNum * 3 + b * 3);
                    // i / 4 is the row and i % 4 the column, so 7 means [1, 3]. The tolerance
                    // covers the rounding to half floats, whose steps are about 0.001 between 1
                    // and 2.
                    for (var i = 0; i < 16; i++)
                        Assert.True(MathF.Abs(expected[i / 4, i % 4] - stored[i / 4, i % 4]) < 2e-3f, $"{clip.name} frame {f} bone {b} [{i}]");
                }
        Assert.Equal(["stand", "run", "attack", "die", "win", "hit"], anim.clips.Select(c => c.name));
        var attack = anim.FindClip("attack")!;
        // Id 2 marks the impact and id 1 the last frame. The clip JSON carries the same ids as
        // strings, in the same order.
        Assert.Equal([(SoldierFigure.ImpactFrame, 2), (attack.FrameCount - 1, 1)], attack.events.Select(e => (e.frameIndex, e.eventId)));
        Assert.Single(anim.clips, c => c.rootMotionEnabled);
        Assert.Single(anim.bones, b => b.isExposed);
        Assert.Equal(2, anim.lodMeshes.Length);
        Assert.True(anim.lodMeshes[1]!.VertexCount < anim.lodMeshes[0]!.VertexCount && anim.lodMeshes[0]!.VertexCount < baked.Mesh.VertexCount);
    }

    [Fact]
    public void The_stored_asset_reads_back_as_it_was_written()
    {
        var baked = SoldierBaker.Bake();
        var anim = PelloxAssetFormat.Read(PelloxAssetFormat.Write(baked.Animation, baked.Mesh), out var mesh)!;
        Assert.Equal(baked.Animation.guid, anim.guid);
        // Tuples compare element by element, so this checks the stored values and not the identity
        // of the bone objects.
        Assert.Equal(baked.Animation.bones.Select(b => (b.name, b.guid, b.parentBoneIndex, b.isExposed, b.bindpose)),
            anim.bones.Select(b => (b.name, b.guid, b.parentBoneIndex, b.isExposed, b.bindpose)));
        Assert.Equal(baked.Animation.clips.Select(c => (c.name, c.length, c.fps, c.wrapMode, c.pixelSegmentation, c.frames.Length)),
            anim.clips.Select(c => (c.name, c.length, c.fps, c.wrapMode, c.pixelSegmentation, c.frames.Length)));
        // The clip comparison above covers only the number of frames; this one samples the
        // matrices inside a frame.
        Assert.Equal(baked.Animation.clips[1].frames[3].matrices, anim.clips[1].frames[3].matrices);
        Assert.Equal(baked.Mesh.Vertices, mesh!.Vertices);
        Assert.Equal(baked.Mesh.GetChannel(0), mesh.GetChannel(0));
        Assert.Equal(baked.Animation.lodMeshes[1]!.Triangles, anim.lodMeshes[1]!.Triangles);
        Assert.Null(PelloxAssetFormat.Read([1, 2, 3, 4, 5], out _));
    }

    [Fact]
    public void The_baked_clips_and_controller_load_into_the_engine_animation_types()
    {
        var clips = SoldierFigure.Clips.Select(c => Orrin.Animation.AnimationClip.FromJson(SoldierBaker.ClipJson(c), c.Name)!).ToList();
        Assert.Equal(6, clips.Count);
        var attack = clips.Single(c => c.Name == "attack");
        Assert.Equal(["2", "1"], attack.Events.Select(e => e.Argument));
        Assert.Equal(SoldierFigure.Bones.Length * 7, attack.Curves.Count);
        // The controller names its clips with the prefix "Soldier@", which the lookup has to add.
        // A name without a match resolves to null and is caught by the check on each state's clip.
        var controller = Orrin.Animation.AnimatorController.FromJson(SoldierBaker.ControllerJson(), n => clips.FirstOrDefault(c => "Soldier@" + c.Name == n))!;
        Assert.Equal("stand", controller.DefaultState);
        Assert.Equal(6, controller.States.Count);
        Assert.All(controller.States, s => Assert.NotNull(s.Clip));
    }

    /// <summary>
    /// Columns are the operations, the items left, the last popped value and the value peeked at
    /// the end. For "ar" the list goes from 1, 2, 3 to 1, 3, and Peek gives 3.
    /// </summary>
    public static TheoryData<string, int[], int?, int?> ListCases => new()
    {
        // operations: a = add 1..3, r = remove index 1, x = remove index 9, p = pop, k = peek, g = add range 7,8,9
        { "a", [1, 2, 3], 3, 3 },
        { "ar", [1, 3], 3, 3 },
        { "ax", [1, 2, 3], 3, 3 },
        { "ap", [1, 2], 3, 2 },
        { "ag", [1, 2, 3, 7, 8, 9], 9, 9 },
        { "", [], null, null },
        { "p", [], null, null },
    };

    [Theory]
    [MemberData(nameof(ListCases))]
    public void The_better_list_grows_removes_and_reads_safely(string ops, int[] expected, int? popped, int? peeked)
    {
        // Created with 2, fewer than the three items that one 'a' adds, so the list must grow. The
        // nullable element type lets an empty slot be told from a stored 0.
        var list = new PelloxBetterList<int?>(2);
        int? lastPop = null;
        foreach (var op in ops)
            switch (op)
            {
                case 'a': list.Add(1); list.Add(2); list.Add(3); break;
                case 'r': list.RemoveAt(1); break;
                // An index past the end or below zero must leave the list unchanged and not throw.
                case 'x': list.RemoveAt(9); list.RemoveAt(-1); break;
                case 'p': lastPop = list.Pop(); break;
                case 'g': list.AddRange([7, 8, 9]); break;
            }
        Assert.Equal(expected, Enumerable.Range(0, list.size).Select(i => list[i]!.Value));
        // The popped column counts only in rows with a 'p'; in the others no pop happens and null
        // is expected.
        Assert.Equal(ops.Contains('p') ? popped : null, lastPop);
        Assert.Equal(peeked, list.Peek());
        // A slot given up by a removal must be cleared, otherwise the buffer would keep its old
        // item reachable. The guard skips a missing or full buffer, which has no such slot.
        if (list.buffer is not null && list.size < list.buffer.Length) Assert.Null(list.buffer[list.size]);
    }
}
