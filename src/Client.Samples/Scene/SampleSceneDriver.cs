using Orrin;
using Orrin.Navigation;

namespace Client.Samples.Scene;

/// <summary>
/// What moves the sample scene besides its tweens and clip: B toggles the camera's blur, the agent walks between
/// two points on either side of the wall, and the cube is dropped onto the box again every few seconds.
/// </summary>
public sealed class SampleSceneDriver : Behaviour
{
    /// <summary>The agent's two ends, on either side of the wall (which stands at x = 0 from z = 0 to 6).</summary>
    public static readonly Vector3 WalkA = new(-3, 0, 3);
    public static readonly Vector3 WalkB = new(3, 0, 3);
    /// <summary>Where the cube starts its fall, above the box.</summary>
    public static readonly Vector3 DropFrom = new(3.2f, 6, -4);
    public const float DropEverySeconds = 5;

    public SampleScene? Scene { get; set; }

    bool _walking;
    bool _towardB;
    float _sinceDrop;

    protected override void OnFrame()
    {
        if (Scene is null) return;
        if (Input.WentDown(Key.B) && Scene.Blur is { } blur)
        {
            blur.Enabled = !blur.Enabled;
            EngineLog.Info("SampleScene blur " + (blur.Enabled ? "on" : "off"));
        }
        Walk();
        Drop();
    }

    void Walk()
    {
        if (Scene!.Agent is not { } agent || NavQuery.Current is null) return;
        if (!_walking)
        {
            // The walkable grid is built when the scene starts: the agent steps onto it then.
            if (!agent.Teleport(Scene.Transform.LocalToWorld(WalkA))) return;
            _walking = true;
            _towardB = true;
            agent.Destination = Scene.Transform.LocalToWorld(WalkB);
            return;
        }
        if (agent.RemainingDistance > 0.1f) return;
        _towardB = !_towardB;
        agent.Destination = Scene.Transform.LocalToWorld(_towardB ? WalkB : WalkA);
    }

    void Drop()
    {
        if (Scene!.Dropped is not { } body) return;
        _sinceDrop += Time.Delta;
        if (_sinceDrop < DropEverySeconds) return;
        _sinceDrop = 0;
        body.Transform.Position = Scene.Transform.LocalToWorld(DropFrom);
        body.Transform.Rotation = Quaternion.Identity;
        body.Velocity = Vector3.Zero;
    }
}
