using Orrin;
namespace Client.Render;

/// <summary>Sits on a child object that follows one exposed bone (a weapon on the hand, for example).</summary>
[OrrinComponent("PelloxPlayerJoint")]
public sealed class PelloxPlayerJoint : Component
{
    public int boneIndex;
    public string boneGUID = "";
    Transform? bone;

    public void Init(int boneIndex, string boneGUID)
    {
        this.boneIndex = boneIndex;
        this.boneGUID = boneGUID;
    }

    public int BoneIndex => boneIndex;
    public string BoneGUID => boneGUID;

    /// <summary>The joint's own transform; null once its object is gone.</summary>
    public new Transform? Transform => IsAlive ? bone ??= base.Transform : null;
}
