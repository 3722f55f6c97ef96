using System.Text;
using Orrin;
using Orrin.Assets;
using Orrin.Rendering;

namespace Client.Render;

/// <summary>The bone texture from its raw bytes, and the small conversions the baker uses.</summary>
public static class PelloxUtil
{
    public const string TextureName = "PelloxTextureMatrix";
    /// <summary>Half-float RGBA: four channels of two bytes.</summary>
    public const int BytesPerPixel = 8;

    /// <summary>The bone texture: the raw half-float bytes as they are, no mipmaps, linear, point filtered, then not readable.
    /// Null without bytes or animation, or when the byte count is not width × height × 8.</summary>
    public static Texture2D? CreateTexture2D(TextAsset? textureRawData, PelloxAnimation? anim)
    {
        if (textureRawData is null || anim is null) return null;
        return CreateTexture2D(textureRawData.Bytes, anim);
    }

    public static Texture2D? CreateTexture2D(byte[]? bytes, PelloxAnimation? anim)
    {
        if (bytes is null || anim is null || anim.textureWidth < 1 || anim.textureHeight < 1) return null;
        var tex = new Texture2D(anim.textureWidth, anim.textureHeight, TextureFormat.RgbaHalf, false, true)
        {
            Name = TextureName,
            Filter = FilterMode.Point,
        };
        if (!tex.SetRawData(bytes))
        {
            EngineLog.Error($"PelloxUtil: the bone texture of \"{anim.name}\" needs {anim.textureWidth * anim.textureHeight * BytesPerPixel} bytes, got {bytes.Length}");
            EngineObject.DestroyNow(tex);
            return null;
        }
        tex.Upload(false, true);
        return tex;
    }

    /// <summary>Writes the affine part of a bone's matrix into its three pixels: pixel k holds row k (m_k0, m_k1, m_k2, m_k3).</summary>
    public static void WriteBoneMatrix(byte[] raw, int pixel, in Matrix4x4 m)
    {
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 4; col++)
                WriteHalf(raw, ((pixel + row) * 4 + col) * 2, m[row, col]);
    }

    /// <summary>Reads back the three pixels a bone's matrix takes (the last row is 0, 0, 0, 1).</summary>
    public static Matrix4x4 ReadBoneMatrix(ReadOnlySpan<byte> raw, int pixel)
    {
        var m = Matrix4x4.Identity;
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 4; col++)
                m[row, col] = ReadHalf(raw, ((pixel + row) * 4 + col) * 2);
        return m;
    }

    public static void WriteHalf(byte[] raw, int offset, float value)
    {
        var bits = BitConverter.HalfToUInt16Bits((Half)value);
        raw[offset] = (byte)bits;
        raw[offset + 1] = (byte)(bits >> 8);
    }

    public static float ReadHalf(ReadOnlySpan<byte> raw, int offset) =>
        (float)BitConverter.UInt16BitsToHalf((ushort)(raw[offset] | raw[offset + 1] << 8));

    /// <summary>The names of the bones from the root down to the bone, joined by "/"; empty for an index out of range.</summary>
    public static string BonePath(IReadOnlyList<PelloxBone> bones, int boneIndex)
    {
        if (boneIndex < 0 || boneIndex >= bones.Count) return "";
        var parts = new List<string>();
        // Bounded by the bone count, so that a broken parent chain cannot loop.
        for (var i = boneIndex; i >= 0 && i < bones.Count && parts.Count < bones.Count; i = bones[i].parentBoneIndex) parts.Add(bones[i].name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    /// <summary>The bone hierarchy as text: one bone a line, four spaces deeper per level, children in their order.</summary>
    public static string BonesHierarchyTree(PelloxAnimation anim)
    {
        var sb = new StringBuilder();
        var bones = anim.bones;
        for (var i = 0; i < bones.Length; i++)
            if (bones[i].parentBoneIndex < 0) BonesHierarchy(bones, i, 0, sb);
        return sb.ToString();
    }

    static void BonesHierarchy(PelloxBone[] bones, int index, int depth, StringBuilder sb)
    {
        if (depth > bones.Length) return;
        sb.Append(' ', depth * 4).Append(bones[index].name).Append('\n');
        foreach (var c in bones[index].childrenBonesIndices)
            if (c >= 0 && c < bones.Length) BonesHierarchy(bones, c, depth + 1, sb);
    }

    /// <summary>The lower-case hexadecimal MD5 of the text's UTF-8 bytes (bone and asset identities).</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA5351", Justification = "A name's identity, not a secret.")]
    public static string MD5(string text) => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(text)));

    public static int NormalizedTimeToFrameIndex(PelloxClip clip, float normalizedTime) =>
        (int)(Math.Clamp(normalizedTime, 0f, 1f) * (clip.FrameCount - 1));

    public static float FrameIndexToNormalizedTime(PelloxClip clip, int frameIndex) =>
        clip.FrameCount <= 1 ? 0f : Math.Clamp(frameIndex, 0, clip.FrameCount - 1) / (float)(clip.FrameCount - 1);
}
