using Jitter2.Collision.Shapes;
using Orrin.Rendering;

namespace Orrin.Physics;

/// <summary>
/// A collider made from a mesh. Against other colliders it acts as the box around the mesh (in the
/// object's orientation); rays hit its front-facing triangles and report the triangle and its uv.
/// </summary>
[OrrinComponent("MeshCollider")]
public sealed class MeshCollider : Collider
{
    Mesh? _mesh;
    CollisionMesh? _cooked;
    int _cookedVersion = -1;

    /// <summary>The mesh whose triangles (every group) rays are tested against; a change to the mesh is taken up at the next test.</summary>
    public Mesh? SharedMesh { get => _mesh; set { _mesh = value; _cooked = null; ShapeChanged(); } }

    /// <summary>True when the mesh changed since it was last read: its box is built again.</summary>
    internal bool MeshChanged => _mesh is not null && _mesh.Version != _cookedVersion;

    /// <summary>The mesh in the form the tests use, made again when the mesh changed.</summary>
    CollisionMesh? Cooked
    {
        get
        {
            if (_mesh is null || !_mesh.IsAlive) return null;
            if (_cooked is null || _cookedVersion != _mesh.Version)
            {
                _cooked = CollisionMesh.From(_mesh);
                _cookedVersion = _mesh.Version;
            }
            return _cooked;
        }
    }

    /// <summary>Kept for callers that set it; the collider acts as its bounding box either way.</summary>
    public bool Convex { get; set; }

    internal override (Vector3 Center, Vector3 Size) LocalBox => Cooked?.LocalBox() ?? (Vector3.Zero, Vector3.Zero);

    internal override RigidBodyShape BuildShape(Vector3 scale)
    {
        var s = JitterMath.Abs(Vector3.Scale(LocalBox.Size, scale));
        return new BoxShape(JitterMath.Positive(s.x), JitterMath.Positive(s.y), JitterMath.Positive(s.z));
    }

    /// <summary>The nearest front-facing triangle the ray enters within maxDistance.</summary>
    internal bool RaycastTriangles(Ray ray, float maxDistance, out RayHit hit)
    {
        hit = default;
        if (Cooked is not { } m) return false;
        var t = Transform;
        var world = new Vector3[m.Vertices.Length];
        for (var i = 0; i < world.Length; i++) world[i] = t.LocalToWorld(m.Vertices[i]);
        var best = maxDistance;
        var found = false;
        var tris = m.Triangles;
        for (var i = 0; i + 2 < tris.Length; i += 3)
        {
            int i0 = tris[i], i1 = tris[i + 1], i2 = tris[i + 2];
            if ((uint)i0 >= world.Length || (uint)i1 >= world.Length || (uint)i2 >= world.Length) continue;
            if (!Intersect(ray, world[i0], world[i1], world[i2], out var dist, out var u, out var v, out var normal)) continue;
            if (dist <= 0 || dist > best) continue;
            best = dist;
            found = true;
            var uv = Vector2.Zero;
            if (m.Uv.Length == m.Vertices.Length)
                uv = m.Uv[i0] * (1 - u - v) + m.Uv[i1] * u + m.Uv[i2] * v;
            hit = new RayHit
            {
                Point = ray.GetPoint(dist), Normal = normal, Distance = dist, Collider = this,
                Transform = t, RigidBody = Body, TriangleIndex = i / 3, TextureCoord = uv,
            };
        }
        return found;
    }

    /// <summary>Ray against one triangle; clockwise seen from the front, so the front normal is (b − a) × (c − a).</summary>
    static bool Intersect(Ray ray, Vector3 a, Vector3 b, Vector3 c, out float dist, out float u, out float v, out Vector3 normal)
    {
        dist = u = v = 0;
        var e1 = b - a;
        var e2 = c - a;
        normal = Vector3.Cross(e1, e2).Normalized;
        if (Vector3.Dot(ray.direction, normal) >= 0) return false;
        var p = Vector3.Cross(ray.direction, e2);
        var det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        var inv = 1 / det;
        var s = ray.origin - a;
        u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        v = Vector3.Dot(ray.direction, q) * inv;
        if (v < 0 || u + v > 1) return false;
        dist = Vector3.Dot(e2, q) * inv;
        return true;
    }
}
