/*
 * Each builder places a new scene object, adds one collider and returns that collider, through
 * which a test reaches the object, its transform and its body. Steps then advances the host by
 * whole fixed steps.
 */
using Orrin.Physics;

namespace Orrin.Tests.Physics;

/// <summary>Small builders for physics fixtures; one frame of 0.02 s is exactly one fixed step.</summary>
public static class PhysicsScene
{
    public const float Step = 0.02f;

    public static BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        var c = o.Add<BoxCollider>();
        c.Size = size;
        return c;
    }

    public static SphereCollider Ball(string name, Vector3 position, float radius = 0.5f, bool body = true)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var c = o.Add<SphereCollider>();
        c.Radius = radius;
        // With body false the object carries only the collider, so a caller must not dereference
        // its Body.
        if (body) o.Add<RigidBody>();
        return c;
    }

    public static ContactLog Log(Collider c) => c.SceneObject.Add<ContactLog>();

    public static void Steps(HeadlessHost host, int n) => host.Step(n, Step);
}
