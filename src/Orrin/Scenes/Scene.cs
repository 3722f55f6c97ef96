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
    static readonly List<Scene> s_loaded = new();
    static Scene s_kept = new("KeptAcrossLoads", kept: true);
    static Scene? s_active;

    internal static void Reset()
    {
        s_loaded.Clear();
        s_kept = new Scene("KeptAcrossLoads", kept: true);
        s_active = null;
    }

    /// <summary>The scene new root objects join.</summary>
    public static Scene Active
    {
        get
        {
            if (s_active is null)
            {
                s_active = new Scene("Untitled");
                s_loaded.Add(s_active);
            }
            return s_active;
        }
    }

    public static IReadOnlyList<Scene> Loaded => s_loaded;

    /// <summary>Makes a new empty scene and activates it; the previous scene's roots stay until a single load.</summary>
    public static Scene CreateScene(string name)
    {
        var s = new Scene(name);
        s_loaded.Add(s);
        s_active = s;
        return s;
    }

    /// <summary>Replaces every loaded scene by an empty one: roots not kept are destroyed at the end of the frame.</summary>
    public static Scene LoadEmpty(string name)
    {
        foreach (var scene in s_loaded.ToArray())
        {
            foreach (var root in scene.Roots.ToArray()) EngineObject.Destroy(root);
            s_loaded.Remove(scene);
        }
        return CreateScene(name);
    }

    internal static void AttachRoot(SceneObject o)
    {
        var scene = o.Scene ?? Active;
        o.Scene = scene;
        if (!scene.Roots.Contains(o)) scene.Roots.Add(o);
    }

    internal static bool IsLoaded(Scene scene) => scene == s_kept || s_loaded.Contains(scene);

    internal static void DetachRoot(SceneObject o)
    {
        o.Scene?.Roots.Remove(o);
    }

    internal static void Keep(SceneObject root)
    {
        if (root.Scene == s_kept) return;
        root.Scene?.Roots.Remove(root);
        root.Scene = s_kept;
        s_kept.Roots.Add(root);
    }

    /// <summary>Every live root over the loaded scenes and the kept objects, in creation order.</summary>
    internal static IEnumerable<SceneObject> AllRoots()
    {
        var all = new List<SceneObject>();
        foreach (var s in s_loaded) all.AddRange(s.Roots);
        all.AddRange(s_kept.Roots);
        all.RemoveAll(r => !r.IsAlive);
        all.Sort((a, b) => a.InstanceId.CompareTo(b.InstanceId));
        return all;
    }
}
