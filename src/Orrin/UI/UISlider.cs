namespace Orrin.UI;

/// <summary>A progress bar made to be dragged: the same value, foreground, thumb and change list, with the value
/// optionally snapped to a number of evenly spaced steps (0 or 1: continuous).</summary>
[OrrinComponent("UISlider")]
public sealed class UISlider : UIProgressBar
{
    int _steps;

    public int NumberOfSteps
    {
        get => _steps;
        set { _steps = Math.Max(0, value); Value = Snap(Value); }
    }

    float Snap(float v)
    {
        if (_steps <= 1) return v;
        var span = _steps - 1;
        return MathF.Round(v * span) / span;
    }

    protected override float Adjust(float v) => Snap(v);
}
