using Jitter2.Collision.Shapes;

namespace Orrin.Physics;

/// <summary>Ray queries against the colliders in the world.</summary>
public static partial class PhysicsWorld
{
    // ----- queries -----

    /// <summary>The nearest hit along the ray within maxDistance on the layers of mask; triggers are hit.</summary>
    public static bool Raycast(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity, int mask = DefaultMask)
    {
        hit = default;
        var all = Cast(ray, maxDistance, mask, null);
        if (all.Count == 0) return false;
        hit = all[0];
        return true;
    }

    /// <summary>Every hit along the ray within maxDistance on the layers of mask, nearest first.</summary>
    public static RayHit[] AllHits(Ray ray, float maxDistance = float.PositiveInfinity, int mask = DefaultMask) =>
        Cast(ray, maxDistance, mask, null).ToArray();

    internal static bool RaycastOne(Collider c, Ray ray, float maxDistance, out RayHit hit)
    {
        hit = default;
        if (!c.InWorld) return false;
        var all = Cast(ray, maxDistance, -1, c);
        if (all.Count == 0) return false;
        hit = all[0];
        return true;
    }

    static List<RayHit> Cast(Ray ray, float maxDistance, int mask, Collider? only)
    {
        var state = s_state;
        var hits = new List<RayHit>();
        if (state.Colliders.Count == 0 || !(maxDistance >= 0)) return hits;
        var world = EnsureWorld();
        Sync();
        RefileStale(world, mask, only);
        var dir = ray.direction.Normalized;
        if (dir == Vector3.Zero) return hits;
        ray = new Ray(ray.origin, dir);
        var origin = JitterMath.ToJ(ray.origin);
        var jdir = JitterMath.ToJ(dir);
        state.Proxies.Clear();
        world.DynamicTree.Query(state.Proxies, in origin, in jdir);
        foreach (var proxy in state.Proxies)
        {
            if (proxy is not RigidBodyShape shape || !state.ByShape.TryGetValue(shape.ShapeId, out var c)) continue;
            if (only is not null && c != only) continue;
            if (!c.InWorld || !c.IsAlive || (mask & (1 << c.SceneObject.Layer)) == 0) continue;
            if (c is MeshCollider mesh)
            {
                if (mesh.RaycastTriangles(ray, maxDistance, out var mh)) hits.Add(mh);
                continue;
            }
            if (!shape.RayCast(in origin, in jdir, out var normal, out var lambda)) continue;
            // The solver reports a ray starting inside as a hit at 0: such a ray misses.
            if (lambda <= 0 || lambda > maxDistance) continue;
            hits.Add(new RayHit
            {
                Point = ray.GetPoint(lambda), Normal = JitterMath.ToO(normal).Normalized, Distance = lambda,
                Collider = c, Transform = c.Transform, RigidBody = c.AttachedBody, TriangleIndex = -1,
            });
        }
        hits.Sort((x, y) => x.Distance.CompareTo(y.Distance));
        return hits;
    }
}
