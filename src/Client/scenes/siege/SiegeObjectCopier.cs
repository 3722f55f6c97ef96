using Orrin;
using Orrin.Rendering;
using Orrin.Tween;

namespace Client.Scenes.Siege;

/// <summary>
/// Copies a live template object made of the parts projectile templates use: the hierarchy with names, layers and
/// local placements, mesh filters (shared meshes), mesh renderers (shared materials) and tweening components. The
/// component that asked for the copy is added by the caller, last.
/// </summary>
public static class SiegeObjectCopier
{
    public static SceneObject Copy(SceneObject template, Dictionary<Transform, Transform> map)
    {
        var o = new SceneObject(template.Name) { Layer = template.Layer };
        map[template.Transform] = o.Transform;
        var t = template.Transform;
        o.Transform.LocalScale = t.LocalScale;
        o.Transform.LocalRotation = t.LocalRotation;
        if (template.Get<MeshFilter>() is { } mf) o.Add<MeshFilter>().SharedMesh = mf.SharedMesh;
        if (template.Get<MeshRenderer>() is { } mr) o.Add<MeshRenderer>().SharedMaterials = mr.SharedMaterials;
        foreach (var tw in template.GetAll<TweenAnimation>())
        {
            var c = o.Add<TweenAnimation>();
            c.AnimationType = tw.AnimationType;
            c.Duration = tw.Duration;
            c.Delay = tw.Delay;
            c.Ease = tw.Ease;
            c.EndValue = tw.EndValue;
            c.IsRelative = tw.IsRelative;
            c.AutoPlay = tw.AutoPlay;
            c.Loops = tw.Loops;
            c.LoopType = tw.LoopType;
        }
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            var c = Copy(child.SceneObject, map);
            c.Transform.SetParent(o.Transform, false);
            c.Transform.LocalPosition = child.LocalPosition;
            if (!child.SceneObject.ActiveSelf) c.SetActive(false);
        }
        return o;
    }
}
