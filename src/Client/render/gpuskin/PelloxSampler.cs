using Orrin;

namespace Client.Render;

/// <summary>The baking tool's component on the object it samples; it does nothing at run time.</summary>
[OrrinComponent("PelloxSampler")]
public sealed class PelloxSampler : Behaviour
{
}
