namespace LuaBench;

/// <summary>A framework object's methods as scripts call them: numbers, booleans, text and objects in and out.</summary>
public sealed class CallTarget
{
    double _sum;

    public double Add(double a, double b) => _sum += a + b;

    public bool Flip(bool on) => !on;

    public string Echo(string text) => text;

    public CallTarget Self(CallTarget other) => other;
}
