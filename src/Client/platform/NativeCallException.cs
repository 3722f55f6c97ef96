namespace Client.Platform;

/// <summary>A native call that failed: the class has no such method, or the method failed.</summary>
public sealed class NativeCallException(string message) : Exception(message);
