namespace Orrin.Animation;

/// <summary>A parameter of a controller: its name, type and starting value (bools and triggers as 0 or 1).</summary>
public sealed class AnimatorParameter
{
    public string Name { get; set; } = "";
    public AnimatorParameterType Type { get; set; }
    public float Default { get; set; }
}
