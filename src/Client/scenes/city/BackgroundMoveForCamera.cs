using Orrin;

namespace Client.Scenes.City;

/// <summary>Parallax: up to two backgrounds follow the camera (this object) at their own x and y rates, fully in depth.</summary>
[OrrinComponent("BackgroundMoveForCamera")]
public sealed class BackgroundMoveForCamera : Behaviour
{
    public Transform? background1, background2;
    public Vector3 sourcePosition1, sourcePosition2, cameraSourcePosition;
    public Vector2 moveRate1, moveRate2;

    protected override void OnLateFrame() => Apply();

    public void Apply()
    {
        var offset = Transform.Position - cameraSourcePosition;
        if (background1 is not null && background1.SceneObject.IsAlive)
            background1.Position = sourcePosition1 + new Vector3(offset.x * moveRate1.x, offset.y * moveRate1.y, offset.z);
        if (background2 is not null && background2.SceneObject.IsAlive)
            background2.Position = sourcePosition2 + new Vector3(offset.x * moveRate2.x, offset.y * moveRate2.y, offset.z);
    }
}
