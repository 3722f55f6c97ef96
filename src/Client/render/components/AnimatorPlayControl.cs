/*
 * Sends the "isPlay" trigger to the assigned animator from OnStart, OnEnable or a direct call. The
 * two flags act independently, so with both set each callback triggers, and without an animator
 * either Play does nothing.
 */
using Orrin;
using Orrin.Animation;

namespace Client.Render;

/// <summary>Triggers an animator state machine ("isPlay", optionally with "playType") when started or enabled.</summary>
[OrrinComponent("AnimatorPlayControl")]
public sealed class AnimatorPlayControl : Behaviour
{
    public Animator? animator;
    public bool isStartPlay;
    public bool isEnablePlay;

    protected override void OnStart()
    {
        if (isStartPlay) Play();
    }

    protected override void OnEnable()
    {
        if (isEnablePlay) Play();
    }

    public void Play()
    {
        if (animator is null) return;
        animator.Trigger("isPlay");
    }

    public void Play(int playType)
    {
        if (animator is null) return;
        animator.Trigger("isPlay");
        animator.Set("playType", playType);
    }
}
