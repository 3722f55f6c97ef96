namespace Orrin;

/// <summary>Marks a non-public field that templates and scenes fill like a public one.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute { }
