using Client.Render;
using Client.Scenes.Siege;
using Client.Tests.Render;
using ContentBuilder;
using Orrin.Animation;
using Orrin.Rendering;

namespace Client.Tests.Scenes.Siege;

/// <summary>
/// Soldiers on the two skinned backends for the tests: GPU-skinning players on a small hand-made animation, and
/// baked-mesh units on the content build's soldier, baked here from the same generator the build uses.
/// </summary>
public static class SiegeSkinnedFixture
{
    static SoldierBaker.Baked? s_baked;
    static List<AnimationClip>? s_clips;

    public static T Gpu<T>(string name, Vector3 pos, int parts, out PelloxPlayerMono[] monos) where T : SiegeArmyBehavior, new()
    {
        var anim = GpuSkinFixture.Anim();
        var mtrl = new Material("Orrin/GpuSkinning") { Name = "soldier" };
        var tex = GpuSkinFixture.Texture(anim);
        var root = new SceneObject(name);
        root.Transform.Position = pos;
        monos = new PelloxPlayerMono[parts];
        for (var i = 0; i < parts; i++)
        {
            var part = new SceneObject("part" + i);
            part.Transform.SetParent(root.Transform, false);
            monos[i] = part.Add<PelloxPlayerMono>();
            monos[i].Init(anim, Mesh.CreateCube(), mtrl, tex);
        }
        return root.Add<T>();
    }

    /// <summary>A soldier with one baked-mesh unit of the built soldier, its clips taken from the clip files' text.</summary>
    public static SiegeCompatibleArmyBehavior Baked(string name, Vector3 pos, out DynamicBakeMesh unit)
    {
        s_baked ??= SoldierBaker.Bake();
        s_clips ??= SoldierFigure.Clips.Select(c => AnimationClip.FromJson(SoldierBaker.ClipJson(c), c.Name)!).ToList();
        var root = new SceneObject(name);
        root.Transform.Position = pos;
        var model = BakedMeshUnitBuilder.Build("Model", s_baked.Animation, s_baked.Mesh, new Material("Orrin/Unlit") { Name = "baked" }, s_clips, root.Transform);
        model.SetActive(true);
        unit = model.Get<DynamicBakeMesh>()!;
        return root.Add<SiegeCompatibleArmyBehavior>();
    }

    /// <summary>The baked frame a unit shows.</summary>
    public static string? FrameShown(DynamicBakeMesh unit) => unit.meshRenderer?.SceneObject.Get<MeshFilter>()?.SharedMesh?.Name;
}
