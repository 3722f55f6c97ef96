namespace Client.Scenes.World;

/// <summary>Calls the update handler of every registered world-map quad once a frame.</summary>
public static class WorldMapUpdateManager
{
    public static void Update() { }
}
