using Orrin;

namespace Client.Render;

/// <summary>The latest pose of one attached node: written by the worker, applied by the main thread.</summary>
public sealed class BoneData
{
    public Vector3 curPos;
    public Quaternion curDir = Quaternion.Identity;
}
