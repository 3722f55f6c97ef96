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
        var skin = new float[boneCount * 16];
        var m = new float[16];
        for (var b = 0; b < boneCount; b++)
        {
            Multiply(boneMatrices, b * 16, bindPoses, b * 16, m, 0);
            if (toLocal is not null) Multiply(toLocal, 0, m, 0, skin, b * 16);
            else Array.Copy(m, 0, skin, b * 16, 16);
        }
        var blended = new float[16];
        for (var v = 0; v < vertices.Length; v++)
        {
            Array.Clear(blended);
            var total = 0f;
            for (var k = 0; k < 4; k++)
            {
                var i = v * 4 + k;
                if (i >= boneWeights.Length || i >= boneIndices.Length) break;
                var w = boneWeights[i];
                var bone = boneIndices[i];
                if (w <= 0 || bone < 0 || bone >= boneCount) continue;
                for (var e = 0; e < 16; e++) blended[e] += skin[bone * 16 + e] * w;
                total += w;
            }
            if (total <= 0)
            {
                // An unweighted vertex follows no bone: it stays where the mesh has it.
                outVertices[v] = toLocal is null ? vertices[v] : Point(toLocal, 0, vertices[v]);
                if (outNormals is not null && normals is not null && v < normals.Length) outNormals[v] = normals[v];
                continue;
            }
            if (total != 1f) for (var e = 0; e < 16; e++) blended[e] /= total;
            outVertices[v] = Point(blended, 0, vertices[v]);
            if (outNormals is not null && normals is not null && v < normals.Length)
                outNormals[v] = Direction(blended, 0, normals[v]).Normalized;
        }
    }

    /// <summary>The transform's local-to-world matrix.</summary>
    public static float[] LocalToWorld(Transform t)
    {
        var o = t.LocalToWorld(Vector3.Zero);
        var x = t.LocalToWorld(Vector3.Right) - o;
        var y = t.LocalToWorld(Vector3.Up) - o;
        var z = t.LocalToWorld(Vector3.Forward) - o;
        return [x.x, y.x, z.x, o.x, x.y, y.y, z.y, o.y, x.z, y.z, z.z, o.z, 0, 0, 0, 1];
    }

    /// <summary>The inverse of an affine matrix (a bind pose from a bone's matrix at bind time); identity when singular.</summary>
    public static float[] Inverse(float[] m)
    {
        float a = m[0], b = m[1], c = m[2], d = m[4], e = m[5], f = m[6], g = m[8], h = m[9], i = m[10];
        var det = a * (e * i - f * h) - b * (d * i - f * g) + c * (d * h - e * g);
        if (MathF.Abs(det) < 1e-12f) return [1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1];
        var s = 1f / det;
        var r = new float[16];
        r[0] = (e * i - f * h) * s; r[1] = (c * h - b * i) * s; r[2] = (b * f - c * e) * s;
        r[4] = (f * g - d * i) * s; r[5] = (a * i - c * g) * s; r[6] = (c * d - a * f) * s;
        r[8] = (d * h - e * g) * s; r[9] = (b * g - a * h) * s; r[10] = (a * e - b * d) * s;
        float tx = m[3], ty = m[7], tz = m[11];
        r[3] = -(r[0] * tx + r[1] * ty + r[2] * tz);
        r[7] = -(r[4] * tx + r[5] * ty + r[6] * tz);
        r[11] = -(r[8] * tx + r[9] * ty + r[10] * tz);
        r[15] = 1;
        return r;
    }

    /// <summary>The matrices of several transforms laid end to end, as Skin takes them.</summary>
    public static float[] LocalToWorld(IReadOnlyList<Transform> bones)
    {
        var all = new float[bones.Count * 16];
        for (var i = 0; i < bones.Count; i++) Array.Copy(LocalToWorld(bones[i]), 0, all, i * 16, 16);
        return all;
    }

    static void Multiply(float[] a, int ao, float[] b, int bo, float[] r, int ro)
    {
        for (var row = 0; row < 4; row++)
            for (var col = 0; col < 4; col++)
            {
                var sum = 0f;
                for (var k = 0; k < 4; k++) sum += a[ao + row * 4 + k] * b[bo + k * 4 + col];
                r[ro + row * 4 + col] = sum;
            }
    }

    static Vector3 Point(float[] m, int o, Vector3 p) => new(
        m[o] * p.x + m[o + 1] * p.y + m[o + 2] * p.z + m[o + 3],
        m[o + 4] * p.x + m[o + 5] * p.y + m[o + 6] * p.z + m[o + 7],
        m[o + 8] * p.x + m[o + 9] * p.y + m[o + 10] * p.z + m[o + 11]);

    static Vector3 Direction(float[] m, int o, Vector3 d) => new(
        m[o] * d.x + m[o + 1] * d.y + m[o + 2] * d.z,
        m[o + 4] * d.x + m[o + 5] * d.y + m[o + 6] * d.z,
        m[o + 8] * d.x + m[o + 9] * d.y + m[o + 10] * d.z);
}
