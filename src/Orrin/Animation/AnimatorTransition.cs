namespace Orrin.Animation;

/// <summary>
/// A way from a state (or from any state: From = "any") to another, taken when all its conditions hold and, with
/// an exit time, once the state's normalised time reached it. An "any" transition to the state already playing is
/// taken only with AllowSelf; taking it restarts that state.
/// </summary>
public sealed class AnimatorTransition
{
    public const string Any = "any";

    public string From { get; set; } = Any;
    public string To { get; set; } = "";
    public List<AnimatorCondition> Conditions { get; } = new();
    /// <summary>Normalised time of the source state from which the transition may be taken; null: any time.</summary>
    public float? ExitTime { get; set; }
    /// <summary>Seconds over which the pose cross-fades.</summary>
    public float Duration { get; set; }
    public bool AllowSelf { get; set; }

    public bool FromAny => From == Any;
}
