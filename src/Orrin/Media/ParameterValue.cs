namespace Orrin.Media;

/// <summary>A parameter's value on one emitter (or globally), moving toward its target at a fixed rate per second.</summary>
internal sealed class ParameterValue(float value)
{
    public float Current = value;
    public float Target = value;
    public float Rate;

    public void Advance(float dt)
    {
        if (Current == Target) return;
        var step = Rate * dt;
        if (!(step > 0) || MathF.Abs(Target - Current) <= step) Current = Target;
        else Current += MathF.Sign(Target - Current) * step;
    }
}
