namespace Orrin;

/// <summary>A loaded scene: a name and its root objects in creation order.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Roots = new();

    internal Scene(string name, bool kept = false)
    {
        Name = name;
        IsKeptScene = kept;
    }

    /// <summary>The bare file name of the scene.</summary>
    public string Name { get; }

    public bool IsKeptScene { get; }

    public IReadOnlyList<SceneObject> RootObjects => Roots.Where(r => r.IsAlive).ToArray();
}

/// <summary>The loaded scenes, the active one, and the objects kept across single loads.</summary>
public static partial class Scenes
{
    // The one engine's scenes: the engine's reset puts a new set in their place.
    static ScenesState s_state = new();

    internal static void Reset() => s_state = new ScenesState();

    /// <summary>The scene new root objects join.</summary>
    public static Scene Active
    {
        get
        {
            var state = s_state;
            if (state.Active is null)
            {
                state.Active = new Scene("Untitled");
                state.Loaded.Add(state.Active);
            }
            return state.Active;
        }
    }

    public static IReadOnlyList<Scene> Loaded => s_state.Loaded;

    /// <summary>Makes a new empty scene and activates it; the previous scene's roots stay until a single load.</summary>
    public static Scene CreateScene(string name)
    {
        var state = s_state;
        var s = new Scene(name);
        state.Loaded.Add(s);
        state.Active = s;
        return s;
    }

    /// <summary>Replaces every loaded scene by an empty one: roots not kept are destroyed at the end of the frame.</summary>
    public static Scene LoadEmpty(string name)
    {
        var state = s_state;
        foreach (var scene in state.Loaded.ToArray())
        {
            foreach (var root in scene.Roots.ToArray()) EngineObject.Destroy(root);
            state.Loaded.Remove(scene);
        }
        return CreateScene(name);
    }

    internal static void AttachRoot(SceneObject o)
    {
        var scene = o.Scene ?? Active;
        o.Scene = scene;
        if (!scene.Roots.Contains(o)) scene.Roots.Add(o);
    }

    internal static bool IsLoaded(Scene scene) => scene == s_state.Kept || s_state.Loaded.Contains(scene);

    internal static void DetachRoot(SceneObject o)
    {
        o.Scene?.Roots.Remove(o);
    }

    internal static void Keep(SceneObject root)
    {
        var state = s_state;
        if (root.Scene == state.Kept) return;
        root.Scene?.Roots.Remove(root);
        root.Scene = state.Kept;
        state.Kept.Roots.Add(root);
    }

    /// <summary>Every live root over the loaded scenes and the kept objects, in creation order.</summary>
    internal static IEnumerable<SceneObject> AllRoots()
    {
        var state = s_state;
        var all = new List<SceneObject>();
        foreach (var s in state.Loaded) all.AddRange(s.Roots);
        all.AddRange(state.Kept.Roots);
        all.RemoveAll(r => !r.IsAlive);
        all.Sort((a, b) => a.InstanceId.CompareTo(b.InstanceId));
        return all;
    }
}
