/*
 * Refills dst from src; the property setters clone, so both meshes can be edited apart afterwards.
 */
namespace Orrin.Rendering;

/// <summary>Copies every channel and group of one mesh into another.</summary>
internal static class MeshCopy
{
    public static void Into(Mesh src, Mesh dst)
    {
        // Channels src lacks are skipped below, so old ones must go first.
        dst.Clear();
        dst.Vertices = src.VerticesRaw;
        dst.Normals = src.NormalsRaw;
        dst.Tangents = src.TangentsRaw;
        dst.Colors = src.ColorsRaw;
        dst.Uv = src.UvRaw;
        dst.Uv2 = src.Uv2Raw;
        for (var c = 0; c < 4; c++)
            if (src.ChannelRaw(c) is { } ch) dst.SetChannel(c, ch);
        dst.BoneWeights = src.BoneWeightsRaw;
        dst.BindPoses = src.BindPosesRaw;
        dst.GroupCount = src.GroupCount;
        // SetTriangles rejects unknown groups and indices beyond the vertices, so both are set
        // earlier.
        for (var g = 0; g < src.GroupCount; g++) dst.SetTriangles(src.GroupRaw(g), g);
    }
}
