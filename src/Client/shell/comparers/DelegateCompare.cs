/*
 * Forwards each comparison to fun, which must be set before the first Compare call; while it is
 * null, Compare throws InvalidOperationException.
 */
using System.Collections;

namespace Client.Shell;

/// <summary>Orders by a callback, usually a Lua function.</summary>
public sealed class DelegateCompare : IComparer
{
    public delegate int DelegateCompareFun(object? x, object? y);

    public DelegateCompare() { }

    public DelegateCompareFun? fun;

    public int Compare(object? x, object? y) =>
        fun is { } f ? f(x, y) : throw new InvalidOperationException("DelegateCompare has no compare function");
}
