using Orrin;
namespace Client.Render;

/// <summary>One bone of a baked animation.</summary>
public sealed class PelloxBone
{
    /// <summary>The bone's transform in the baking scene; not used at run time.</summary>
    public Transform? transform;
    public Matrix4x4 bindpose = Matrix4x4.Identity;
    public int parentBoneIndex = -1;
    public int[] childrenBonesIndices = [];
    public Matrix4x4 animationMatrix = Matrix4x4.Identity;
    public string name = "";
    public string guid = "";
    /// <summary>The player creates a joint object that follows this bone.</summary>
    public bool isExposed;

    Matrix4x4 bindposeInv;
    bool bindposeInvInit;

    public Matrix4x4 BindposeInv
    {
        get
        {
            if (!bindposeInvInit)
            {
                bindposeInv = bindpose.Inverse;
                bindposeInvInit = true;
            }
            return bindposeInv;
        }
    }
}
