using Client.Shell.Timers;
using Orrin;

namespace Client.Shell;

/// <summary>Hides its object and everything below it when it starts, and shows them again after <see cref="delayTime"/>
/// seconds of game time. The wait runs on the framework's timers, so it goes on while the object is hidden.</summary>
[OrrinComponent("Delay")]
public sealed class Delay : Behaviour
{
    public float delayTime = 1f;

    protected override void OnStart()
    {
        SetTreeActive(false);
        tesk_Timer.In(delayTime, DelayFunc);
    }

    public void DelayFunc()
    {
        if (IsAlive) SetTreeActive(true);
    }

    void SetTreeActive(bool active)
    {
        var all = new List<Transform>();
        Collect(SceneObject.Transform, all);
        foreach (var t in all) t.SceneObject.SetActive(active);
    }

    static void Collect(Transform t, List<Transform> into)
    {
        into.Add(t);
        for (var i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
    }
}
