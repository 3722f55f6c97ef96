using Client.Render;
using Client.Samples.RenderTech;
using Client.Scenes.Siege;
using Orrin;
using Orrin.Rendering;
using Orrin.Tween;

namespace Client.Samples.Siege;

/// <summary>
/// The siege sample's soldier on the baked soldier of the built-in folder: as a GPU-skinning player or as a
/// baked-mesh unit, scaled to the formation, with a flag of its side's colour over its head.
/// </summary>
public static class SiegeSkinnedFigure
{
    /// <summary>The baked soldier is about twice the box figure's height.</summary>
    public const float Scale = 0.55f;

    static PelloxAssetSet? s_soldier;
    static Material? s_gpuMaterial;
    static Material? s_bakedMaterial;
    static bool s_loaded;

    static PelloxAssetSet? Soldier()
    {
        if (!s_loaded || s_soldier is { Mesh.IsAlive: false })
        {
            s_loaded = true;
            s_soldier = RenderSampleAssets.Soldier();
        }
        return s_soldier;
    }

    /// <summary>Whether the baked soldier can be loaded in this build.</summary>
    public static bool Available => Soldier() is not null;

    public static SiegeArmyBehaviorBase? MakeGpu(string name, Vector3 pos, Color side)
    {
        if (Soldier() is not { } soldier) return null;
        var root = new SceneObject(name);
        root.Transform.Position = pos;
        var model = new SceneObject("Model");
        model.Transform.SetParent(root.Transform, false);
        model.Transform.LocalScale = new Vector3(Scale, Scale, Scale);
        var mono = model.Add<PelloxPlayerMono>();
        if (s_gpuMaterial is not { IsAlive: true }) s_gpuMaterial = new Material("Orrin/GpuSkinning") { Name = "SiegeSoldierGpu" };
        mono.Init(soldier.Animation, soldier.Mesh, s_gpuMaterial, soldier.TextureRawData);
        Banner(root.Transform, side);
        return Finish<SiegeArmyBehavior>(root);
    }

    public static SiegeArmyBehaviorBase? MakeBaked(string name, Vector3 pos, Color side)
    {
        if (Soldier() is not { } soldier) return null;
        var clips = RenderSampleAssets.Clips();
        if (clips.Count == 0) return null;
        var root = new SceneObject(name);
        root.Transform.Position = pos;
        if (s_bakedMaterial is not { IsAlive: true }) s_bakedMaterial = new Material("Orrin/Unlit") { Name = "SiegeSoldierBaked" };
        var unit = BakedMeshUnitBuilder.Build("Model", soldier.Animation, soldier.Mesh, s_bakedMaterial, clips, root.Transform);
        unit.Transform.LocalScale = new Vector3(Scale, Scale, Scale);
        unit.SetActive(true);
        Banner(root.Transform, side);
        return Finish<SiegeCompatibleArmyBehavior>(root);
    }

    /// <summary>A small flag of the side's colour over the head: the baked soldier has one colour for both sides.</summary>
    static void Banner(Transform root, Color side)
    {
        var o = new SceneObject("Banner");
        o.Transform.SetParent(root, false);
        o.Transform.LocalPosition = new Vector3(0, 1.08f, 0);
        o.Transform.LocalScale = new Vector3(0.18f, 0.1f, 0.18f);
        o.Add<MeshFilter>().SharedMesh = Mesh.CreateCube();
        o.Add<MeshRenderer>().SharedMaterial = new Material("Mobile/Diffuse") { Color = side };
    }

    static T Finish<T>(SceneObject root) where T : SiegeAnimatedArmyBehavior, new()
    {
        var tween = root.Add<TweenAnimation>();
        tween.AnimationType = TweenAnimationType.Move;
        tween.IsRelative = true;
        tween.AutoPlay = false;
        tween.Duration = 0.3f;
        var soldier = root.Add<T>();
        tween.onComplete.target = soldier;
        tween.onComplete.operation = nameof(SiegeArmyBehaviorBase.ImpactEndCallBack);
        return soldier;
    }

    public static void Reset()
    {
        s_soldier = null;
        s_loaded = false;
        s_gpuMaterial = null;
        s_bakedMaterial = null;
    }
}
