namespace Orrin;

/// <summary>
/// What one engine's scenes hold: the loaded scenes, the active one, the objects kept across single loads, the loads
/// and unloads asked for this frame and the load listeners. The engine's reset replaces it as a whole.
/// </summary>
internal sealed class ScenesState
{
    internal readonly List<Scene> Loaded = new();
    internal readonly Scene Kept = new("KeptAcrossLoads", kept: true);
    internal Scene? Active;
    internal readonly List<(string Name, LoadSceneMode Mode)> PendingLoads = new();
    internal readonly List<string> PendingUnloads = new();
    internal Action<Scene, LoadSceneMode>? SceneLoaded;
}
