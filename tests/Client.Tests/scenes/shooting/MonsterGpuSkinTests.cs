/*
 * Checks that a monster drawn by a GPU skinning player turns its animation values into clips and
 * its colours into the player's property block. The constructor assembles the monster by hand,
 * starts the player and steps one frame. The tests then spawn it, step until it shows, hit or kill
 * it and read the result from `_mono`.
 */
using Client.Render;
using Client.Scenes.Shooting;
using Client.Tests.Render;
using Orrin.Navigation;
using Orrin.Physics;
using Orrin.Rendering;

namespace Client.Tests.Scenes;

/// <summary>The monster on a GPU skinning player: clips for the animation values, colours in the player's block.</summary>
[Collection("Engine")]
public sealed class MonsterGpuSkinTests : GpuSkinFixture
{
    readonly MonsterGpuSkin _m;
    readonly PelloxPlayerMono _mono;
    readonly Material _normal = SourceMaterial();
    readonly Material _fade = new("Orrin/GpuSkinning") { Name = "fade" };
    readonly SceneObject _hero = new("Hero");

    public MonsterGpuSkinTests()
    {
        ShootingStatics.Reset();
        ShootingLayerAndTags.InitLayer();
        var anim = Anim("monster", Clip("run", 1f, 10, PelloxWrapMode.Loop), Clip("die", 1f, 10, PelloxWrapMode.Once));
        var o = new SceneObject("GpuMonster");
        // Stays inactive while components and fields are filled in, so that the monster already
        // has its parameter names and material list when it is activated.
        o.SetActive(false);
        _mono = o.Add<PelloxPlayerMono>();
        o.Add<NavAgent>();
        o.Add<RigidBody>().Gravity = false;
        o.Add<SphereCollider>().IsTrigger = true;
        var list = o.Add<SkinnedGpuMaterialList>();
        // Order matters: the tests expect the first material in normal use and after the end, the
        // second during the death fade.
        list.materials = [_normal, _fade];
        _m = o.Add<MonsterGpuSkin>();
        _m.shaderParmNames = ["_Color", "_FadeColor"];
        _m.skinMatList = list;
        o.SetActive(true);
        _mono.Init(anim, Mesh.CreateCube(), _normal, Texture(anim));
        Frames(1);
        _hero.Transform.Position = new Vector3(0, 0, 5);
    }

    void Frames(int n)
    {
        for (var i = 0; i < n; i++) Frame();
    }

    [Fact]
    public void Moving_plays_run_and_death_plays_die_at_full_speed()
    {
        _m.SetAnimState(AIUnitBase.ParmType.ParmBool, 0, true);
        Assert.Equal("run", _mono.Player!.PlayingClipName);
        _m.InitBesideTarget(_hero.Transform, 3, null, 0);
        Frames(8);
        _m.Dead(Vector3.Zero);
        Assert.Equal("die", _mono.Player.PlayingClipName);
        Assert.Equal(1f, _mono.movieSpeedPercent);
        Assert.Equal(true, _m.GetAnimState(AIUnitBase.ParmType.ParmBool, 1));
    }

    [Fact]
    public void The_hit_flash_and_the_death_fade_go_to_the_players_block_and_material()
    {
        _m.InitBesideTarget(_hero.Transform, 3, null, 0);
        Frames(8);
        Assert.True(_m.isInitSkinShow);
        _m.OnHit(Vector3.Zero);
        Frames(3);
        // The flash is read from the player's own block, because `_normal` itself is not where
        // this monster's colour goes.
        Assert.True(_mono.Player!.mpb.TryGet(Shader.IdOf("_Color"), out var c) && c.AsColor.r > 0.5f);
        _m.Dead(Vector3.Zero);
        // 92 frames after death the fade material is on; by frame 106 the object is inactive and
        // wears the normal material again.
        Frames(92);
        Assert.Same(_fade, _mono.mtrl);
        Frames(14);
        Assert.False(_m.SceneObject.ActiveSelf);
        Assert.Same(_normal, _mono.mtrl);
    }
}
