using System.Collections;

namespace Client.Scenes.World;

/// <summary>What the server says about one map cell.</summary>
public sealed class MapElementVO
{
    public long elemId;
    public int elemType;
    public int x, y, width, height;
    public Hashtable content = new();
}
