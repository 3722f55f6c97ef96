namespace Client.Resources;

/// <summary>Loads and releases assets by resource path.</summary>
public static class AssetManager
{
    /// <summary>Hosts the loader's routines.</summary>
    public static Behaviour? gameStartMono;

    public static void Update() { }

    /// <summary>Loads the bundle manifest; answers at once until bundles exist.</summary>
    public static void LoadAllManifest(Action<object?> callback) => callback(null);
}
