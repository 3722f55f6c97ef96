using Orrin;

namespace Client.Samples.Shooting;

/// <summary>
/// Reads the keyboard and mouse each frame for the shooting game: W A S D move (W away from the camera), the right
/// button held strafes toward the nearest monster, the left button fires, F switches between arcing and homing
/// bullets.
/// </summary>
public sealed class ShootingSceneDriver : Behaviour
{
    public ShootingScene? Scene { get; set; }

    protected override void OnFrame()
    {
        if (Scene is null) return;
        var mx = (Input.IsDown(Key.D) ? 1f : 0f) - (Input.IsDown(Key.A) ? 1f : 0f);
        var mz = (Input.IsDown(Key.W) ? 1f : 0f) - (Input.IsDown(Key.S) ? 1f : 0f);
        Scene.GameFrame(mx, mz, Input.IsButtonDown(1), Input.ButtonWentDown(0), Input.WentDown(Key.F));
    }
}
