using Orrin;

namespace Client.Scenes.Shooting;

/// <summary>An area that also reports every physics step in which something stays in it.</summary>
[OrrinComponent("ShootingAreaStayCollider")]
public class ShootingAreaStayCollider : ShootingAreaCollider
{
    public Action<object?, SceneObject>? onStay;

    void OnCollisionStay(Orrin.Physics.Collision c) => onStay?.Invoke(luaParam, c.SceneObject);
    void OnTriggerStay(Orrin.Physics.Collider c) => onStay?.Invoke(luaParam, c.SceneObject);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        onStay = null;
    }
}
