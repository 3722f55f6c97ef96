using Orrin;

namespace Client.Scenes.City;

/// <summary>One segment of a walker's path: its ends, the facing on it and the speed in units per second.</summary>
public sealed class MoveTaskItem
{
    public Vector3 fromPos;
    public Vector3 toPos;
    public Quaternion rotation = Quaternion.Identity;
    public float speed = 1;
}
