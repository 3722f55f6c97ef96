using Client.UI;
using Orrin;
using Orrin.Particles;
using Orrin.Rendering;

namespace Client.Samples.UIPieces;

/// <summary>A slow glow of large soft particles drawn as a member of its panel, at <see cref="depth"/> among the widgets.</summary>
[OrrinComponent("SampleSparks")]
public sealed class SampleSparks : Behaviour
{
    public int depth { get; set; }
    public float size { get; set; } = 90;
    public Color color { get; set; } = new(1f, 0.85f, 0.3f, 0.8f);

    protected override void OnCreate()
    {
        var ps = SceneObject.Get<ParticleSystem>() ?? SceneObject.Add<ParticleSystem>();
        ps.Main.StartSpeed = 60;
        ps.Main.StartSize = size;
        ps.Main.StartLifetime = 3;
        ps.Main.StartColor = color;
        ps.Shape.Radius = 20;
        // The cone opens towards the UI camera: drifting away from it, the glow would sink behind the widgets' depth.
        SceneObject.Transform.LocalRotation = Quaternion.FromAxisAngle(Vector3.Right, 180);
        ps.Emission.RateOverTime = 12;
        ps.Renderer.Material = new Material("Orrin/Unlit Transparent") { Name = "SampleSparks" };
        var member = SceneObject.Get<RenderQueueManage>() ?? SceneObject.Add<RenderQueueManage>();
        member.depth = depth;
    }
}
