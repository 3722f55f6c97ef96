using Client.UI;
using Orrin;
using Orrin.Rendering;

namespace Client.Samples.UIPieces;

/// <summary>Builds a guide mask on its object: the dark frame's mesh and material, the mask, and its place above the panel's widgets.</summary>
[OrrinComponent("SampleGuideMask")]
public sealed class SampleGuideMask : Behaviour
{
    public float x { get; set; }
    public float y { get; set; }
    public float width { get; set; } = 200;
    public float height { get; set; } = 80;

    protected override void OnCreate()
    {
        SceneObject.Add<MeshFilter>();
        SceneObject.Add<MeshRenderer>().SharedMaterial = new Material("Orrin/Unlit Transparent") { Name = "GuideMask", Color = new Color(0, 0, 0, 0.7f) };
        var mask = SceneObject.Add<GuideMask>();
        mask.width = width;
        mask.height = height;
        Transform.LocalPosition = new Vector3(x, y, 0);
        SceneObject.Add<RenderQueueManage>().depth = 1000;
    }
}
