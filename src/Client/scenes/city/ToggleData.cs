using Orrin;

namespace Client.Scenes.City;

/// <summary>One dot of a trail shrinking from FromVal to ToVal over TotalTime, then destroyed.</summary>
public sealed class ToggleData
{
    public Transform? child;
    public float TotalTime, LeaveTime, FromVal, ToVal;

    public bool Gone => child is null || !child.SceneObject.IsAlive;

    public void Tick(float dt)
    {
        if (Gone) return;
        LeaveTime += dt;
        var share = TotalTime > 0 ? LeaveTime / TotalTime : 2;
        var s = FromVal + (ToVal - FromVal) * MathF.Min(share, 1);
        child!.LocalScale = new Vector3(s, s, s);
        if (share > 1)
        {
            var dot = child.SceneObject;
            // Out of the trail at once, so that the trail sees it gone in this frame.
            dot.Transform.SetParent(null, true);
            EngineObject.Destroy(dot);
            child = null;
        }
    }
}
