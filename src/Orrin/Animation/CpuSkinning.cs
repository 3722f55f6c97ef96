using Orrin.Rendering;

namespace Orrin.Animation;

/// <summary>
/// Linear-blend skinning on the CPU over plain arrays, so that a renderer or a baker can call it with its mesh
/// data. Matrices are 16 floats per bone, row-major, acting on column vectors (translation in elements 3, 7, 11).
/// Each vertex has four bone indices and four weights.
/// </summary>
public static class CpuSkinning
{
    /// <summary>
    /// out = toLocal · Σ weightᵢ · boneᵢ · bindPoseᵢ · vertex, for positions and (without translation, renormalised)
    /// normals. boneMatrices are the bones' local-to-world matrices; toLocal (null: identity) takes world space to the
    /// space wanted, e.g. the inverse of the renderer's local-to-world. Weights that do not sum to 1 are normalised.
    /// </summary>
    public static void Skin(Vector3[] vertices, Vector3[]? normals, int[] boneIndices, float[] boneWeights,
        float[] boneMatrices, float[] bindPoses, float[]? toLocal, Vector3[] outVertices, Vector3[]? outNormals)
    {
        var boneCount = Math.Min(boneMatrices.Length, bindPoses.Length) / 16;
        var local = toLocal is null ? Matrix4x4.Identity : Matrix4x4.FromRows(toLocal);
        var skin = new Matrix4x4[boneCount];
        for (var b = 0; b < boneCount; b++)
            skin[b] = local * Matrix4x4.FromRows(boneMatrices, b * 16) * Matrix4x4.FromRows(bindPoses, b * 16);
        for (var v = 0; v < vertices.Length; v++)
        {
            var hasNormal = outNormals is not null && normals is not null && v < normals.Length;
            var n = hasNormal ? normals![v] : default;
            Vector3 p = default, q = default;
            var total = 0f;
            for (var k = 0; k < 4; k++)
            {
                var i = v * 4 + k;
                if (i >= boneWeights.Length || i >= boneIndices.Length) break;
                var w = boneWeights[i];
                var bone = boneIndices[i];
                if (w <= 0 || bone < 0 || bone >= boneCount) continue;
                // The blend is linear, so blending the transformed points equals transforming by the blended matrix.
                p += skin[bone].MultiplyPoint3x4(vertices[v]) * w;
                if (hasNormal) q += skin[bone].MultiplyVector(n) * w;
                total += w;
            }
            if (total <= 0)
            {
                // An unweighted vertex follows no bone: it stays where the mesh has it (the mesh's space is the
                // output space, as the bind poses take it from there).
                outVertices[v] = vertices[v];
                if (hasNormal) outNormals![v] = n;
                continue;
            }
            outVertices[v] = p / total;
            if (hasNormal) outNormals![v] = q.Normalized;
        }
    }

    /// <summary>The transform's local-to-world matrix.</summary>
    public static float[] LocalToWorld(Transform t) => Rows(TransformMatrix.LocalToWorld(t));

    /// <summary>The inverse of an affine matrix (a bind pose from a bone's matrix at bind time); identity when singular.</summary>
    public static float[] Inverse(float[] m)
    {
        var inverse = Matrix4x4.FromRows(m).Inverse;
        return Rows(inverse == Matrix4x4.Zero ? Matrix4x4.Identity : inverse);
    }

    /// <summary>The matrices of several transforms laid end to end, as Skin takes them.</summary>
    public static float[] LocalToWorld(IReadOnlyList<Transform> bones)
    {
        var all = new float[bones.Count * 16];
        for (var i = 0; i < bones.Count; i++) TransformMatrix.LocalToWorld(bones[i]).WriteRows(all, i * 16);
        return all;
    }

    static float[] Rows(Matrix4x4 m)
    {
        var r = new float[16];
        m.WriteRows(r);
        return r;
    }
}
