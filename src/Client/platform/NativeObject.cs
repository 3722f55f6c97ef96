namespace Client.Platform;

/// <summary>A handle to a native object (the running activity).</summary>
public sealed class NativeObject(string name)
{
    public string Name { get; } = name;

    public override string ToString() => Name;
}
