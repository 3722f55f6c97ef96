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

    public static SiegeArmyBehaviorBase? MakeGpu(string name, Vector3 pos, Color side) => Gpu<SiegeArmyBehavior>(name, pos, side, Scale);

    /// <summary>
    /// The boss on GPU-skinning players: the baked soldier at <see cref="BossSize"/> times a soldier's size, with
    /// aim points at its body and head for the projectiles.
    /// </summary>
    public static SiegeBossBehavior? MakeGpuBoss(Vector3 pos, Color side)
    {
        if (Gpu<SiegeBossBehavior>("boss", pos, side, Scale * BossSize) is not { } boss) return null;
        boss.canGetHit = true;
        boss.hitPositions = [AimPoint(boss.Transform, "HitBody", 1.0f), AimPoint(boss.Transform, "HitHead", 1.7f)];
        boss.hitPositionOffset = 0.3f;
        return boss;
    }

    /// <summary>The boss is this many times a soldier's size, as the box-figure boss is.</summary>
    public const float BossSize = 1.8f;

    static Transform AimPoint(Transform root, string name, float height)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(root, false);
        o.Transform.LocalPosition = new Vector3(0, height, 0);
        return o.Transform;
    }

    static T? Gpu<T>(string name, Vector3 pos, Color side, float scale) where T : SiegeArmyBehavior, new()
    {
        if (Soldier() is not { } soldier) return null;
        var root = new SceneObject(name);
        root.Transform.Position = pos;
        var model = new SceneObject("Model");
        model.Transform.SetParent(root.Transform, false);
        model.Transform.LocalScale = new Vector3(scale, scale, scale);
        var mono = model.Add<PelloxPlayerMono>();
        if (s_gpuMaterial is not { IsAlive: true }) s_gpuMaterial = new Material("Orrin/GpuSkinning") { Name = "SiegeSoldierGpu" };
        mono.Init(soldier.Animation, soldier.Mesh, s_gpuMaterial, soldier.TextureRawData);
        Banner(root.Transform, side, scale / Scale);
        return SiegeFigure.Finish<T>(root);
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
        Banner(root.Transform, side, 1);
        return SiegeFigure.Finish<SiegeCompatibleArmyBehavior>(root);
    }

    /// <summary>A small flag of the side's colour over the head: the baked soldier has one colour for both sides.</summary>
    static void Banner(Transform root, Color side, float size)
    {
        var o = root.NewChild("Banner", new Vector3(0, 1.08f * size, 0));
        o.Transform.LocalScale = new Vector3(0.18f, 0.1f, 0.18f);
        o.Draw(Mesh.CreateCube(), new Material("Mobile/Diffuse") { Color = side });
    }

    public static void Reset()
    {
        s_soldier = null;
        s_loaded = false;
        s_gpuMaterial = null;
        s_bakedMaterial = null;
    }
}
