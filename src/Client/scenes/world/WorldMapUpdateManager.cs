namespace Client.Scenes.World;

/// <summary>
/// Calls the update handler of every registered world-map quad once a frame. The list is ordered and without
/// duplicates; inactive quads stay listed but are skipped, destroyed ones are removed after the pass, and a quad
/// registered during a pass is first stepped in the next frame.
/// </summary>
public static class WorldMapUpdateManager
{
    public static readonly List<WorldMapBaseQuad> behaviourList = new();
    static readonly HashSet<WorldMapBaseQuad> s_listed = new();
    static readonly List<WorldMapBaseQuad> s_dead = new();

    public static void AddItem(WorldMapBaseQuad quad)
    {
        if (s_listed.Add(quad)) behaviourList.Add(quad);
    }

    public static void RemoveItem(WorldMapBaseQuad quad)
    {
        if (s_listed.Remove(quad)) behaviourList.Remove(quad);
    }

    public static void RemoveAll()
    {
        behaviourList.Clear();
        s_listed.Clear();
    }

    public static void Update()
    {
        var n = behaviourList.Count;
        if (n == 0) return;
        for (var i = 0; i < n && i < behaviourList.Count; i++)
        {
            var q = behaviourList[i];
            if (!q.IsAlive) { s_dead.Add(q); continue; }
            if (q.SceneObject.ActiveInTree) q.UpdateHandler();
        }
        foreach (var q in s_dead) RemoveItem(q);
        s_dead.Clear();
    }

    internal static void ResetStatics()
    {
        RemoveAll();
        s_dead.Clear();
    }
}
