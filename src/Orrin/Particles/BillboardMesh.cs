using Orrin.Rendering;

namespace Orrin.Particles;

/// <summary>A system's particles as camera-facing quads in world space, farthest first.</summary>
public sealed record BillboardMesh(Vector3[] Positions, Vector2[] Uvs, Color32[] Colors, int[] Triangles);
