namespace Orrin;

/// <summary>
/// Marks static state that belongs to the process, not to one engine run, so the engine's reset leaves it alone
/// on purpose: settings the application gives before booting, the log's output, tables that no run changes.
/// On a type it covers all the type's static fields; on a field or property only that member.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Field | AttributeTargets.Property, Inherited = false)]
public sealed class ProcessWideAttribute(string reason) : Attribute
{
    /// <summary>Why the state outlives an engine run.</summary>
    public string Reason { get; } = reason;
}
