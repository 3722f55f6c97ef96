/*
 * Starts the tweens found on a target and holds them in a list that OnFrame drains, running the
 * callbacks when it empties.
 */
namespace Orrin.UI;

/// <summary>Plays every UI tween on a target object (this one when not set); onFinished runs when all have ended.</summary>
public sealed class UIPlayTween : Behaviour
{
    readonly List<UITween> _playing = new();

    public SceneObject? tweenTarget;
    public bool includeChildren;
    public readonly List<EventDelegate> onFinished = new();

    public void Play(bool forward)
    {
        var target = tweenTarget is not null && tweenTarget.IsAlive ? tweenTarget : SceneObject;
        var tweens = includeChildren ? target.FindAllBelow<UITween>(includeInactive: true) : target.GetAll<UITween>();
        // Playing again mid-run forgets the earlier run, which then gives no callback of its own.
        _playing.Clear();
        foreach (var t in tweens)
        {
            _playing.Add(t);
            t.Play(forward);
        }
        // OnFrame returns early on an empty list, so a target without tweens must report here.
        if (_playing.Count == 0) EventDelegate.Execute(onFinished);
    }

    protected override void OnFrame()
    {
        if (_playing.Count == 0) return;
        // A tween destroyed or disabled by anything counts as ended.
        _playing.RemoveAll(t => !t.IsAlive || !t.Enabled);
        if (_playing.Count == 0) EventDelegate.Execute(onFinished);
    }

    protected override void OnDestroy() => EventDelegate.DisposeAll(onFinished);
}
