namespace Orrin.Rendering;

/// <summary>What one camera's culling walk works with. The main thread's part of the walk changes the last two.</summary>
internal struct CullWalk
{
    public Camera Camera;
    public Frustum Frustum;
    public int Build;
    public Vector3 CameraPosition;
    public Vector3 Forward;
    public int Mask;
    /// <summary>The watched mesh edits when the walk began.</summary>
    public int Edits;
    /// <summary>Whether meshes are looked at: some kept mesh was edited since the last walk, or during this one.</summary>
    public bool CheckMeshes;
    /// <summary>Whether the draws are listed in the walk: true until a before-draw notice ran.</summary>
    public bool Collecting;
}
