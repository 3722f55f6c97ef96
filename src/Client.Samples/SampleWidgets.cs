using Client.Resources;
using Orrin;

namespace Client.Samples;

/// <summary>
/// How the widget sample's scripts reach the components of their window (the binding gives scripts no generic
/// component lookup) and the item templates of its grids.
/// </summary>
public static class SampleWidgets
{
    /// <summary>The first live component of that class name on the object, or null.</summary>
    public static Component? Get(SceneObject? go, string typeName)
    {
        if (go is null || !go.IsAlive) return null;
        foreach (var c in go.GetAll<Component>())
            if (c.IsAlive && c.GetType().Name == typeName) return c;
        return null;
    }

    /// <summary>The component of that class name on the first object of that name below root (root included).</summary>
    public static Component? Child(SceneObject? root, string childName, string typeName)
    {
        if (root is null || !root.IsAlive) return null;
        var stack = new Stack<Transform>();
        stack.Push(root.Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (t.SceneObject.Name == childName && Get(t.SceneObject, typeName) is { } found) return found;
            for (var i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
        return null;
    }

    /// <summary>An object template by its content path, loaded at once.</summary>
    public static object? Template(string path) => AssetManager.LoadAssetSync(path);
}
