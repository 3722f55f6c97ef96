namespace Orrin.Media;

/// <summary>
/// A named parameter of a bank: a value clamped to [Min, Max] maps linearly onto a factor from From to To,
/// which multiplies the volume or pitch of every sound of the bank.
/// </summary>
public sealed record BankParameter(string Name, ParameterTarget Target, float Min, float Max, float From, float To, float Default)
{
    public float FactorOf(float value)
    {
        if (!(Max > Min)) return From;
        var t = (Math.Clamp(value, Min, Max) - Min) / (Max - Min);
        return From + (To - From) * t;
    }
}
