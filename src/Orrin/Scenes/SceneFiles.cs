using System.Text.Json.Nodes;
using Orrin.Assets;

namespace Orrin;

public enum LoadSceneMode { Alone, Additive }

/// <summary>Loading and unloading scene files (".orrin"): requests act at the end of the frame.</summary>
public static partial class Scenes
{
    /// <summary>Raised after a scene file was loaded, before the next start pass.</summary>
    public static event Action<Scene, LoadSceneMode>? SceneLoaded
    {
        add => s_state.SceneLoaded += value;
        remove => s_state.SceneLoaded -= value;
    }

    /// <summary>Asks for the scene file name (bare file name) to be loaded at the end of this frame.</summary>
    public static void Load(string name, LoadSceneMode mode = LoadSceneMode.Alone) => s_state.PendingLoads.Add((name, mode));

    /// <summary>Destroys the roots of the loaded scene name at the end of this frame; they are gone the frame after.</summary>
    public static void Unload(string name) => s_state.PendingUnloads.Add(name);

    /// <summary>True when a scene file of that name can be found in an open bundle or the built-in folder.</summary>
    public static bool CanLoad(string name) => Find(name) is not null;

    /// <summary>Applies the requests made during the frame; the frame loop calls it after the deferred destroys.</summary>
    internal static void ApplyPending()
    {
        var state = s_state;
        foreach (var name in state.PendingUnloads.ToArray())
        {
            var scene = state.Loaded.FirstOrDefault(s => s.Name == name);
            if (scene is null) { EngineLog.Warning($"Scenes.Unload: \"{name}\" is not loaded."); continue; }
            foreach (var root in scene.Roots.ToArray()) EngineObject.Destroy(root);
            state.Loaded.Remove(scene);
            if (state.Active == scene) state.Active = state.Loaded.LastOrDefault();
        }
        state.PendingUnloads.Clear();
        var loads = state.PendingLoads.ToArray();
        state.PendingLoads.Clear();
        foreach (var (name, mode) in loads) LoadNow(name, mode);
    }

    static (string Json, Bundle? Owner)? Find(string name)
    {
        foreach (var b in Bundle.OpenBundles)
            if (b.FindScene(name) is { } s) return (s.Json, b);
        if (BuiltinResources.Load<SceneAsset>("Scenes/" + name) is { } builtin) return (builtin.Json, null);
        return null;
    }

    static void LoadNow(string name, LoadSceneMode mode)
    {
        var found = Find(name);
        if (found is null)
        {
            EngineLog.Error($"Scenes.Load: no scene \"{name}\" in the open bundles or the built-in folder.");
            return;
        }
        List<TemplateNode> roots;
        try
        {
            var root = JsonNode.Parse(found.Value.Json) as JsonObject ?? throw new InvalidDataException("not a JSON object");
            roots = (root["roots"] as JsonArray ?? new JsonArray())
                .Select(r => TemplateJson.ReadNode(r as JsonObject ?? throw new InvalidDataException("a root is not an object"))).ToList();
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidDataException or InvalidOperationException)
        {
            EngineLog.Error($"Scenes.Load: the scene \"{name}\" cannot be read: {e.Message}");
            return;
        }
        var scene = mode == LoadSceneMode.Alone ? LoadEmpty(name) : CreateScene(name);
        foreach (var node in roots) TemplateBuilder.Build(node, null, found.Value.Owner, name);
        try { s_state.SceneLoaded?.Invoke(scene, mode); }
        catch (Exception e) { EngineLog.Exception(e, "Scenes.SceneLoaded"); }
    }
}
