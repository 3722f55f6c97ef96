namespace Client.LuaBridge;

/// <summary>
/// Bounds a recursive conversion: a graph deeper than <see cref="MaxDepth"/> or one that leads back to an
/// object on the current path stops with a clear error (a stack overflow would end the process).
/// </summary>
internal sealed class ConversionGuard
{
    public const int MaxDepth = 512;

    readonly HashSet<object> _path = new(IdentityComparer.Instance);
    readonly string _what;
    int _depth;

    public ConversionGuard(string what) => _what = what;

    public void Enter(object key)
    {
        if (++_depth > MaxDepth)
            throw new InvalidOperationException(_what + ": the graph is nested deeper than " + MaxDepth + " levels.");
        if (!_path.Add(key))
            throw new InvalidOperationException(_what + ": the graph contains a cycle (" + key.GetType().Name + " refers back to itself).");
    }

    public void Leave(object key)
    {
        _path.Remove(key);
        _depth--;
    }
}

/// <summary>Reference identity, except that native pointers (Lua table identities) compare by value.</summary>
internal sealed class IdentityComparer : IEqualityComparer<object>
{
    public static readonly IdentityComparer Instance = new();

    public new bool Equals(object? x, object? y) =>
        x is IntPtr a && y is IntPtr b ? a == b : ReferenceEquals(x, y);

    public int GetHashCode(object obj) =>
        obj is IntPtr p ? p.GetHashCode() : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(obj);
}
