using Client.Shell;
using Orrin;
using Orrin.Rendering;

namespace Client.Scenes.World;

/// <summary>A 1 × 1 grey fog patch of grey level <see cref="mValue"/>; with a positive <see cref="delayTime"/> it
/// destroys its object after that many seconds.</summary>
[OrrinComponent("FogElementSetting")]
public sealed class FogElementSetting : ThreadMonoBehavior
{
    public float mValue;
    public float delayTime;
    public float currDelay;
    public float prevValue = -1;
    public float initZPos;
    public MeshFilter? mf;
    public MeshRenderer? mr;

    /// <summary>How many times the mesh was built (the patch rebuilds only when its grey level changes).</summary>
    internal int Builds { get; private set; }

    readonly Color[] _colors = new Color[4];
    static readonly int[] s_tri = [1, 2, 3, 2, 1, 0];

    protected override void OnCreate()
    {
        initZPos = Transform.LocalPosition.z;
        BuildMesh();
    }

    protected override void OnStart() => currDelay = delayTime;

    void BuildMesh()
    {
        var filter = Get<MeshFilter>();
        if (filter is null) return;
        var mesh = filter.SharedMesh ??= new Mesh();
        Array.Fill(_colors, new Color(mValue, mValue, mValue, 1));
        mesh.Clear();
        mesh.Vertices = [new(-0.5f, 0.5f, 0), new(-0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)];
        mesh.Uv = [new(0, 1), new(0, 0), new(1, 1), new(1, 0)];
        mesh.Colors = _colors;
        mesh.Triangles = s_tri;
        Builds++;
    }

    public override void CustomUpdate()
    {
        if (delayTime > 0)
        {
            currDelay -= Time.Delta;
            if (currDelay <= 0) { EngineObject.Destroy(SceneObject); return; }
        }
        if (mValue != prevValue)
        {
            prevValue = mValue;
            BuildMesh();
        }
    }
}
