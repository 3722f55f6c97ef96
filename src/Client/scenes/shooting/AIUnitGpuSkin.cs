/*
 * Turns the unit's numbered animator values into clips and a playback rate on a GPU skinning
 * player. SetAnimState stores the value, then picks the clip through Play and the rate through
 * UpdateRunAnimSpeed; GetAnimState reads back only what was stored. The player is looked up in
 * OnCreate, and without one the values are still kept but nothing is played.
 */
using Client.Render;
using Orrin;

namespace Client.Scenes.Shooting;

/// <summary>An AI unit whose figure is a GPU skinning player: the animator values become the clips "run" and "die".</summary>
[OrrinComponent("AIUnitGpuSkin")]
public class AIUnitGpuSkin : AIUnitBase
{
    public PelloxPlayerMono? gpuSkinAnim;
    readonly Dictionary<int, object?> _animStateData = new();
    public float speedScale = 6.67f;
    public float speedMinOffset = 2.67f;
    bool _isIgnoreTimeScale;

    public bool isIgnoreTimeScale
    {
        get => _isIgnoreTimeScale;
        set
        {
            _isIgnoreTimeScale = value;
            if (gpuSkinAnim is not null) gpuSkinAnim.isIgnoreTimeScale = value;
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        gpuSkinAnim ??= SceneObject.Get<PelloxPlayerMono>() ?? SceneObject.FindBelow<PelloxPlayerMono>();
    }

    protected override void OnStart()
    {
        base.OnStart();
        if (gpuSkinAnim?.Player is { } p) p.isAlwayUpdateMaterialProperty = true;
    }

    public override void SetAnimState(ParmType parmType, int parmIndex, object? parmValue)
    {
        _animStateData[parmIndex] = parmValue;
        // Without an agent the speed counts as 0, which with the default scales gives a run rate
        // of 0.
        var agentSpeed = _myAgent?.Speed ?? 0;
        switch (parmIndex)
        {
            case 2:
                UpdateRunAnimSpeed(Convert.ToSingle(parmValue, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case 1:
                // A null value converts to false, so it takes the run branch.
                if (Convert.ToBoolean(parmValue, System.Globalization.CultureInfo.InvariantCulture))
                {
                    Play("die", true);
                    // The rate may still be the one set for running, so it is put back to 1 for
                    // this clip.
                    if (gpuSkinAnim is not null) gpuSkinAnim.movieSpeedPercent = 1;
                }
                else
                {
                    Play("run", true);
                    UpdateRunAnimSpeed(agentSpeed);
                }
                break;
            case 0:
                // False leaves the current clip playing and only refreshes its rate.
                if (Convert.ToBoolean(parmValue, System.Globalization.CultureInfo.InvariantCulture)) Play("run", false);
                UpdateRunAnimSpeed(agentSpeed);
                break;
        }
    }

    public override object? GetAnimState(ParmType parmType, int parmIndex) =>
        _animStateData.TryGetValue(parmIndex, out var v) ? v : null;

    void Play(string clip, bool reset)
    {
        if (gpuSkinAnim?.Player is not { } p) return;
        // Without reset, a clip that is already playing goes on from where it is, so repeated
        // state updates do not restart it.
        if (!reset && p.PlayingClipName == clip && p.IsPlaying) return;
        p.Play(clip, reset, -1);
    }

    /// <summary>Up to speedScale − speedMinOffset the clip speed is proportional; above it grows more slowly.</summary>
    public void UpdateRunAnimSpeed(float s)
    {
        if (gpuSkinAnim is null) return;
        var k = speedScale - speedMinOffset;
        // With the defaults k is 4: speed 2 gives 0.5, speed 4 gives 1 from either formula, and
        // speed 8 gives 10.67 / 6.67, about 1.6.
        gpuSkinAnim.movieSpeedPercent = s <= k ? (k > 0 ? s / k : 1) : (s + speedMinOffset) / speedScale;
    }
}
