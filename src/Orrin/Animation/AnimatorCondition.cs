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
    enum Test { Greater, Less, Equal, NotEqual, Set, Unset, None }

    string _op = "set";
    Test _test = Test.Set;

    public string Op
    {
        get => _op;
        set
        {
            _op = value;
            // Read once here: transitions test their conditions every frame.
            _test = value switch
            {
                ">" => Test.Greater,
                "<" => Test.Less,
                "==" => Test.Equal,
                "!=" => Test.NotEqual,
                "set" => Test.Set,
                "unset" => Test.Unset,
                _ => Test.None,
            };
        }
    }

    public float Threshold { get; set; }

    internal bool Holds(float value) => _test switch
    {
        Test.Greater => value > Threshold,
        Test.Less => value < Threshold,
        Test.Equal => value == Threshold,
        Test.NotEqual => value != Threshold,
        Test.Set => value != 0,
        Test.Unset => value == 0,
        _ => false,
    };
}
