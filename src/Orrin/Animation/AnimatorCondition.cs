namespace Orrin.Animation;

/// <summary>A test of one parameter: op is "&gt;", "&lt;", "==", "!=" against the threshold, or "set" / "unset" for bools and triggers.</summary>
public sealed class AnimatorCondition
{
    string _parameter = "";

    public string Parameter
    {
        get => _parameter;
        set
        {
            _parameter = value;
            ParameterHash = Animator.Hash(value);
        }
    }

    /// <summary>The parameter's hash, kept with its name: transitions test their conditions every frame.</summary>
    internal int ParameterHash { get; private set; } = Animator.Hash("");
    public string Op { get; set; } = "set";
    public float Threshold { get; set; }

    internal bool Holds(float value) => Op switch
    {
        ">" => value > Threshold,
        "<" => value < Threshold,
        "==" => value == Threshold,
        "!=" => value != Threshold,
        "set" => value != 0,
        "unset" => value == 0,
        _ => false,
    };
}
