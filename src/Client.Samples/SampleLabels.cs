using Orrin;
using Orrin.UI;

namespace Client.Samples;

/// <summary>The label on an object, for sample scripts of windows that have no label lookup of their own.</summary>
public static class SampleLabels
{
    public static UILabel? Of(SceneObject? obj) => obj is { IsAlive: true } ? obj.Get<UILabel>() : null;
}
