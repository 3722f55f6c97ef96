/*
 * Sends solid contacts and trigger overlaps to the same two callbacks, so a listener need not know
 * which kind of collider the area uses. Each call passes luaParam as it is at that moment.
 */
using Orrin;

namespace Client.Scenes.Shooting;

/// <summary>Tells the scripts that something entered or left the region of this object's collider.</summary>
[OrrinComponent("ShootingAreaCollider")]
public class ShootingAreaCollider : Behaviour
{
    public object? luaParam;
    public Action<object?, SceneObject>? onEnter;
    public Action<object?, SceneObject>? onExit;

    void OnCollisionBegin(Orrin.Physics.Collision c) => onEnter?.Invoke(luaParam, c.SceneObject);
    void OnCollisionEnd(Orrin.Physics.Collision c) => onExit?.Invoke(luaParam, c.SceneObject);
    void OnTriggerBegin(Orrin.Physics.Collider c) => onEnter?.Invoke(luaParam, c.SceneObject);
    void OnTriggerEnd(Orrin.Physics.Collider c) => onExit?.Invoke(luaParam, c.SceneObject);

    protected override void OnDestroy()
    {
        // Lets go of the script objects the delegates hold; a later contact then calls nothing.
        onEnter = null;
        onExit = null;
    }
}
