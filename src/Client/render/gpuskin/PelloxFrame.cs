using Orrin;
namespace Client.Render;

/// <summary>One baked pose: a skinning matrix per bone (bind pose to this frame's pose) and the root's movement.</summary>
public sealed class PelloxFrame
{
    public Matrix4x4[] matrices = [];
    public Quaternion rootMotionDeltaPositionQ = Quaternion.Identity;
    public float rootMotionDeltaPositionL;
    public Quaternion rootMotionDeltaRotation = Quaternion.Identity;

    Matrix4x4 rootMotionInv;
    bool rootMotionInvInit;

    /// <summary>The inverse of the root bone's matrix, computed on first use (the root index is the asset's, always the same).</summary>
    public Matrix4x4 RootMotionInv(int rootBoneIndex)
    {
        if (!rootMotionInvInit)
        {
            rootMotionInv = rootBoneIndex >= 0 && rootBoneIndex < matrices.Length ? matrices[rootBoneIndex].Inverse : Matrix4x4.Identity;
            rootMotionInvInit = true;
        }
        return rootMotionInv;
    }
}
