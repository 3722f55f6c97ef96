namespace Client.Platform;

/// <summary>A handle to a native class, as the bridge found it.</summary>
public sealed class NativeClass(string name)
{
    public string Name { get; } = name;

    public override string ToString() => Name;
}
