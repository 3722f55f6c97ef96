using Orrin;

namespace Client.Scenes.Shooting;

/// <summary>Keeps an area marker on the ground under the object it follows.</summary>
[OrrinComponent("HeroAreaFollower")]
public class HeroAreaFollower : Behaviour
{
    public Transform? follower;

    protected override void OnFrame()
    {
        if (follower is null || !follower.SceneObject.IsAlive) return;
        var p = follower.Position;
        Transform.Position = new Vector3(p.x, 0, p.z);
    }
}
