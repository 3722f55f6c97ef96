using Orrin.Rendering;

namespace Orrin.Physics;

/// <summary>
/// The triangles a mesh collider tests rays against: positions, three indices per triangle, and
/// texture coordinates (channel 0) that hits report as barycentric uv: a mesh collider's mesh as its tests read it.
/// </summary>
internal sealed class CollisionMesh
{
    /// <summary>The mesh's positions, its triangles of every group in order and its first uv channel.</summary>
    public static CollisionMesh From(Mesh mesh) => new()
    {
        Vertices = mesh.VerticesRaw,
        Triangles = mesh.Triangles,
        Uv = mesh.UvRaw,
    };

    public Vector3[] Vertices { get; set; } = [];
    public int[] Triangles { get; set; } = [];
    public Vector2[] Uv { get; set; } = [];

    /// <summary>The box around the vertices in the mesh's space.</summary>
    public (Vector3 Center, Vector3 Size) LocalBox()
    {
        if (Vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = Vertices[0];
        var max = Vertices[0];
        foreach (var v in Vertices)
        {
            min = new Vector3(MathF.Min(min.x, v.x), MathF.Min(min.y, v.y), MathF.Min(min.z, v.z));
            max = new Vector3(MathF.Max(max.x, v.x), MathF.Max(max.y, v.y), MathF.Max(max.z, v.z));
        }
        return ((min + max) * 0.5f, max - min);
    }
}
