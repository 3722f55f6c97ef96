using Client.Shell.Timers;
using Orrin;

namespace Client.Shell;

/// <summary>Hides its object <see cref="enTime"/> seconds of game time after each time it is enabled; disabled
/// before then, it forgets the wait.</summary>
[OrrinComponent("DestroyGO")]
public sealed class DestroyGO : Behaviour
{
    public float enTime;
    readonly tesk_Timer.Handle _pending = new();

    protected override void OnEnable()
    {
        if (enTime > 0f) tesk_Timer.In(enTime, EnableTime, _pending);
    }

    protected override void OnDisable() => tesk_Timer.Cancel(_pending);

    public void EnableTime()
    {
        if (IsAlive) SceneObject.SetActive(false);
    }
}
