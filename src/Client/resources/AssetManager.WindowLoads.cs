namespace Client.Resources;

/// <summary>Asynchronous asset loads by resource path, as the window manager uses them (stand-in).</summary>
public static partial class AssetManager
{
    /// <summary>Loads the asset at the path and calls back on the main thread with (asset or null, parm).
    /// Stand-in: no asset store exists yet, so every load answers null in the next frame.</summary>
    public static void LoadAsset(string path, Action<object?, object?> action, object? parm)
    {
        MainThread.Post(() => action(null, parm));
    }

    /// <summary>The pending load of the path stops delivering its callback.</summary>
    public static void StopLoadAsset(string path) { }

    /// <summary>Releases one loaded asset of the path; nothing for a null or empty path.</summary>
    public static void DestroyAsset(string path) { }
}
