namespace Client.Resources;

/// <summary>Loads and releases assets by resource path.</summary>
public static partial class AssetManager
{
    /// <summary>Hosts the loader's routines.</summary>
    public static Behaviour? gameStartMono;

    public static void Update() { }

    /// <summary>Loads the bundle manifest; answers at once until bundles exist.</summary>
    public static void LoadAllManifest(Action<object?> callback) => callback(null);

    /// <summary>Synchronous read of a text or script file by resource path; null when absent.
    /// Reads loose files below the built-in folder until bundles exist.</summary>
    public static byte[]? LoadTextFileByteSync(string path)
    {
        var full = Path.GetFullPath(Path.Combine(AppPaths.Builtin, path));
        if (!full.StartsWith(Path.GetFullPath(AppPaths.Builtin) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return File.Exists(full) ? File.ReadAllBytes(full) : null;
    }
}
