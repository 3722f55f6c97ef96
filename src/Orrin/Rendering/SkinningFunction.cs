namespace Orrin.Rendering;

/// <summary>Skins a mesh: bone matrices take bind-pose space to the output space; vertices and normals are written out.</summary>
public delegate void SkinningFunction(Mesh mesh, Matrix4x4[] bones, Vector3[] vertices, Vector3[] normals);
