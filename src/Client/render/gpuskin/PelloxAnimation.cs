using Orrin;
using Orrin.Rendering;
namespace Client.Render;

/// <summary>A baked GPU-skinning animation: bones, clips with their frames, the bone texture's size and the LOD data.</summary>
public sealed class PelloxAnimation
{
    public string guid = "";
    public string name = "";
    public int totalBonesNum;
    public PelloxBone[] bones = [];
    public int rootBoneIndex;
    public PelloxClip[] clips = [];
    public Bounds bounds;
    public int textureWidth;
    public int textureHeight;
    public float[] lodDistances = [];
    public Mesh?[] lodMeshes = [];
    public float sphereRadius = 1f;

    /// <summary>The first clip of that name, or null.</summary>
    public PelloxClip? FindClip(string? clipName)
    {
        if (clipName is null) return null;
        foreach (var c in clips)
            if (c.name == clipName) return c;
        return null;
    }

    /// <summary>Pixels one frame takes in the bone texture: three per bone.</summary>
    public int PixelsPerFrame => totalBonesNum * 3;
}
