namespace Orrin.Animation;

/// <summary>
/// A way from a state (or from any state: From = "any") to another, taken when all its conditions hold and, with
/// an exit time, once the state's normalised time reached it. An "any" transition to the state already playing is
/// taken only with AllowSelf; taking it restarts that state.
/// </summary>
public sealed class AnimatorTransition
{
    public const string Any = "any";

    string _from = Any;

    public string From
    {
        get => _from;
        set
        {
            _from = value;
            FromAny = value == Any;
        }
    }
    public string To { get; set; } = "";
    public List<AnimatorCondition> Conditions { get; } = new();
    /// <summary>Normalised time of the source state from which the transition may be taken; null: any time.</summary>
    public float? ExitTime { get; set; }
    /// <summary>Seconds over which the pose cross-fades.</summary>
    public float Duration { get; set; }
    public bool AllowSelf { get; set; }

    /// <summary>From is "any" (kept with it: transitions are tried every frame).</summary>
    public bool FromAny { get; private set; } = true;
}
