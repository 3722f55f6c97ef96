using Orrin;
using Orrin.Physics;
using Orrin.Rendering;

namespace Client.UI;

/// <summary>
/// The tutorial's dark frame with a rectangular hole: a 3000 × 3000 mesh around a hole of <see cref="width"/> ×
/// <see cref="height"/> at its centre. Four colliders cover the frame, so that a press on the frame stops there and
/// only a press in the hole reaches what lies below it.
/// </summary>
[OrrinComponent("GuideMask")]
public sealed class GuideMask : Behaviour
{
    public const float MAX_WIDTH = 3000;
    public const float MAX_HEIGHT = 3000;
    static readonly string[] s_stripNames = ["MaskTop", "MaskBottom", "MaskLeft", "MaskRight"];

    public float width = 1500;
    public float height = 1500;
    public Mesh? mesh;
    public MeshFilter? mf;
    public MeshRenderer? mr;
    public int[] triList = new int[24];
    public bool initialized;

    readonly BoxCollider?[] _strips = new BoxCollider?[4];

    protected override void OnStart()
    {
        mesh ??= new Mesh { Name = "GuideMask" };
        mf = SceneObject.Get<MeshFilter>();
        mr = SceneObject.Get<MeshRenderer>();
        initialized = true;
        UpdateMesh();
    }

    /// <summary>Moves the mask's centre and, when the size changed, rebuilds the hole.</summary>
    public void SetPosAndSize(float x, float y, float w, float h)
    {
        Transform.LocalPosition = new Vector3(x, y, 0);
        if (w == width && h == height) return;
        width = w;
        height = h;
        UpdateMesh();
    }

    public void UpdateMesh()
    {
        if (!initialized || mesh is null) return;
        float hw = width / 2, hh = height / 2, fw = MAX_WIDTH / 2, fh = MAX_HEIGHT / 2;
        Vector3[] vertices =
        [
            new(-fw, fh, 0), new(fw, fh, 0), new(-fw, -fh, 0), new(fw, -fh, 0),
            new(-hw, hh, 0), new(hw, hh, 0), new(-hw, -hh, 0), new(hw, -hh, 0),
        ];
        int[] tris = [0, 1, 4, 4, 1, 5, 5, 1, 7, 7, 1, 3, 7, 3, 2, 7, 2, 6, 6, 2, 4, 4, 2, 0];
        tris.CopyTo(triList, 0);
        mesh.Clear();
        mesh.Vertices = vertices;
        mesh.Triangles = triList;
        if (mf != null) mf.SharedMesh = mesh;
        UpdateStrips(hw, hh, fw, fh);
    }

    /// <summary>Whether a point in the mask's own space lies in the hole (where presses go through).</summary>
    public bool IsInHole(Vector3 local) => MathF.Abs(local.x) <= width / 2 && MathF.Abs(local.y) <= height / 2;

    void UpdateStrips(float hw, float hh, float fw, float fh)
    {
        // Top and bottom span the whole width; left and right fill between them beside the hole.
        (Vector3 centre, Vector3 size)[] boxes =
        [
            (new(0, (fh + hh) / 2, 0), new(2 * fw, fh - hh, 1)),
            (new(0, -(fh + hh) / 2, 0), new(2 * fw, fh - hh, 1)),
            (new(-(fw + hw) / 2, 0, 0), new(fw - hw, 2 * hh, 1)),
            (new((fw + hw) / 2, 0, 0), new(fw - hw, 2 * hh, 1)),
        ];
        for (var i = 0; i < 4; i++)
        {
            if (_strips[i] is not { IsAlive: true })
            {
                var o = new SceneObject(s_stripNames[i]) { Layer = SceneObject.Layer };
                o.Transform.SetParent(Transform, false);
                _strips[i] = o.Add<BoxCollider>();
            }
            _strips[i]!.Transform.LocalPosition = boxes[i].centre;
            _strips[i]!.Size = boxes[i].size;
        }
    }
}
