namespace Client.Platform;

/// <summary>
/// The device's native side as the bridge reaches it: classes found by name, their static methods called by name
/// with plain arguments, and answers that come back later as messages to a named scene object's method. A call
/// the class does not have throws <see cref="NativeCallException"/>, as a failed native call does on a device.
/// </summary>
public interface INativeBridge
{
    /// <summary>The class of that name; null when this build has no such native class.</summary>
    NativeClass? FindClass(string className);

    /// <summary>An object held by a static field of the class; null when it has none.</summary>
    NativeObject? GetStaticObject(NativeClass cls, string field);

    /// <summary>Calls a static method without result.</summary>
    void CallStatic(NativeClass cls, string method, params object?[] args);

    /// <summary>Calls a static method and takes its result as T (string, int, long, float[], int[]).</summary>
    T CallStatic<T>(NativeClass cls, string method, params object?[] args);

    /// <summary>Puts a text on the device's clipboard through the running activity.</summary>
    void SetClipboardText(NativeObject activity, string text);
}
