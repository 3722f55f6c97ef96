using System.Collections;

namespace Client.Scenes.World;

public class WorldMapBaseQuad : Behaviour
{
    /// <summary>Sprite-sheet configurations by material name.</summary>
    public static Hashtable configTable = new();
}
