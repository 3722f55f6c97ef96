namespace Orrin.Assets;

/// <summary>A load of a built-in resource a script waits on; built-in files load at once, so it is done when made.</summary>
public sealed class BuiltinLoadRequest : IYieldCondition
{
    internal BuiltinLoadRequest(Asset? asset) => Asset = asset;

    public Asset? Asset { get; }
    public bool IsDone => true;
    public float Progress => 1f;
}
