using System.Collections;
using Orrin;

namespace Client.Shell;

/// <summary>Scene-object helpers for scripts.</summary>
public static class OrrinObjectUtil
{
    /// <summary>Name → object for the root and every descendant, active or not, depth first; the last of a shared name wins.</summary>
    public static Hashtable GetNameObjHash(SceneObject? root)
    {
        var t = new Hashtable();
        if (root is not null) Walk(root.Transform, t);
        return t;
    }

    static void Walk(Transform node, Hashtable t)
    {
        t[node.SceneObject.Name] = node.SceneObject;
        for (var i = 0; i < node.ChildCount; i++) Walk(node.GetChild(i), t);
    }
}
