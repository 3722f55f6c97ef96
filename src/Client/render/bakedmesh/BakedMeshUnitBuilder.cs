using Orrin;
using Orrin.Animation;
using Orrin.Rendering;

namespace Client.Render;

/// <summary>
/// Builds a unit for the baked-mesh backend from a baked GPU-skinning asset: a bone hierarchy at the bind pose, a
/// skinned renderer of the asset's mesh, an animation player with the clips and a <see cref="DynamicBakeMesh"/>
/// that bakes them when the unit becomes active. Clip events of the asset become the unit's event messages (the
/// event id in decimal), and each exposed bone gets an attached node named after it with "_Node".
/// </summary>
public static class BakedMeshUnitBuilder
{
    public static SceneObject Build(string name, PelloxAnimation anim, Mesh mesh, Material material, IReadOnlyList<AnimationClip> clips, Transform? parent = null)
    {
        var root = new SceneObject(name);
        root.SetActive(false);
        if (parent is not null) root.Transform.SetParent(parent, false);
        var player = root.Add<AnimationPlayer>();
        player.Clips = new List<AnimationClip>(clips);
        var body = new SceneObject("Body");
        body.Transform.SetParent(root.Transform, false);
        var bones = new Transform[anim.bones.Length];
        for (var b = 0; b < anim.bones.Length; b++)
        {
            var bone = anim.bones[b];
            var o = new SceneObject(bone.name);
            var up = bone.parentBoneIndex >= 0 && bone.parentBoneIndex < b ? bones[bone.parentBoneIndex] : root.Transform;
            o.Transform.SetParent(up, false);
            var world = bone.BindposeInv;
            var parentWorld = bone.parentBoneIndex >= 0 && bone.parentBoneIndex < b ? anim.bones[bone.parentBoneIndex].BindposeInv : Matrix4x4.Identity;
            o.Transform.LocalPosition = parentWorld.Inverse.MultiplyPoint3x4(world.MultiplyPoint3x4(Vector3.Zero));
            bones[b] = o.Transform;
        }
        var smr = body.Add<SkinnedMeshRenderer>();
        smr.SharedMesh = mesh;
        smr.SharedMaterial = material;
        smr.Bones = bones;
        var unit = root.Add<DynamicBakeMesh>();
        unit.curAnimationName = anim.name;
        foreach (var clip in anim.clips)
        {
            if (clip.events.Length == 0) continue;
            var byFrame = new Client.Shell.Dictionaries.DictionaryKIntVString();
            foreach (var e in clip.events)
            {
                var frame = (int)MathF.Round(e.frameIndex / (float)clip.fps / unit.bakeOneFrameTime);
                byFrame[Math.Min(frame, (int)(clip.length / unit.bakeOneFrameTime) - 1)] = e.eventId.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            unit._animationEvent[anim.name + "@" + clip.name] = byFrame;
        }
        for (var b = 0; b < anim.bones.Length; b++)
        {
            if (!anim.bones[b].isExposed) continue;
            var node = new SceneObject(anim.bones[b].name + "_Node");
            node.Transform.SetParent(root.Transform, false);
            unit._bindBoneNode![node.Transform] = bones[b];
        }
        return root;
    }
}
