using System.Globalization;
using Client.Render;
using Orrin;
using Orrin.Rendering;

namespace Client.Samples.RenderTech;

/// <summary>
/// Drives the rendering sample: soldiers switch clips every few seconds, the baked unit walks through its motions,
/// the wall bursts and comes back, a click starts a ripple, T the TV interference, P stops and restarts time, and
/// the overlay shows the keys, the baked unit's events and the frame rate.
/// </summary>
public sealed class RenderSampleDriver : Behaviour
{
    public const float ClipSwitchSeconds = 3;
    public const float WallSeconds = 6;
    static readonly string[] s_bakedMotions = ["stand", "attack", "run", "attack", "hit", "win"];

    public RenderSample? Sample { get; set; }

    float _sinceSwitch;
    int _switches;
    float _wallClock;
    SceneObject? _debris;
    int _bakedMotion;
    float _sinceBaked;
    float _fpsSeconds;
    int _fpsFrames;
    string _fps = "";

    protected override void OnFrame()
    {
        if (Sample is null) return;
        var dt = Time.UnscaledDelta;
        if (Input.ButtonWentDown(0)) Ripple(Input.PointerPosition);
        if (Input.WentDown(Key.T)) Sample.Tv?.Interfere();
        if (Input.WentDown(Key.P))
        {
            Time.Scale = Time.Scale == 0 ? 1 : 0;
            EngineLog.Info("RenderSample time scale " + Time.Scale.ToString(CultureInfo.InvariantCulture));
        }
        SwitchClips();
        StepBakedUnit();
        StepWall(Input.WentDown(Key.E));
        CountFrames(dt);
    }

    /// <summary>A ripple where the pointer hits the ground (or ten units ahead when it misses).</summary>
    public void Ripple(Vector2 screenPoint)
    {
        if (Sample?.Camera is not { } cam || Sample.Ripple is not { } ripple) return;
        var ray = cam.ScreenRay(new Vector3(screenPoint.x, screenPoint.y, 0));
        var point = ray.direction.y < -1e-3f ? ray.GetPoint((Sample.Transform.Position.y - ray.origin.y) / ray.direction.y) : ray.GetPoint(10);
        ripple.Wave(point, true);
        EngineLog.Info(string.Create(CultureInfo.InvariantCulture, $"RenderSample ripple at {ripple.startPos.x:0.00},{ripple.startPos.y:0.00}"));
    }

    void SwitchClips()
    {
        _sinceSwitch += Time.Delta;
        if (_sinceSwitch < ClipSwitchSeconds) return;
        _sinceSwitch = 0;
        _switches++;
        var names = RenderSampleAssets.ClipNames;
        for (var i = 0; i < Sample!.Crowd.Count; i++)
        {
            // A third of the crowd changes clip each time, each to a different one.
            if ((i + _switches) % 3 != 0) continue;
            Sample.Crowd[i].Player?.Play(names[(i + _switches) % names.Length], false, -1);
        }
    }

    void StepBakedUnit()
    {
        if (Sample!.BakedUnit is not { } unit || !unit.IsAlive) return;
        _sinceBaked += Time.Delta;
        if (_sinceBaked < 2f) return;
        _sinceBaked = 0;
        _bakedMotion = (_bakedMotion + 1) % s_bakedMotions.Length;
        unit.ChangeMotion(s_bakedMotions[_bakedMotion], true);
    }

    void StepWall(bool now)
    {
        _wallClock += Time.Delta;
        if (Sample!.Wall is { } wall && wall.IsAlive && (now || _wallClock >= WallSeconds))
        {
            _wallClock = 0;
            _debris = MeshUtils.ExplosionGameObject(wall, 4, 4, 0.12f, 60, true, 4);
            EngineObject.Destroy(wall);
            EngineLog.Info("RenderSample wall burst");
        }
        else if (_debris is not null && _wallClock >= WallSeconds / 2)
        {
            EngineObject.Destroy(_debris);
            _debris = null;
            _wallClock = 0;
            Sample.BuildWall();
        }
    }

    void CountFrames(float dt)
    {
        _fpsSeconds += dt;
        _fpsFrames++;
        if (_fpsSeconds < 3) return;
        _fps = string.Create(CultureInfo.InvariantCulture, $"{_fpsFrames / _fpsSeconds:0.0} fps");
        EngineLog.Info(string.Create(CultureInfo.InvariantCulture,
            $"RenderSample frame time {_fpsSeconds * 1000 / _fpsFrames:0.0} ms ({_fpsFrames / _fpsSeconds:0.0} fps over {_fpsFrames} frames)"));
        _fpsSeconds = 0;
        _fpsFrames = 0;
    }

    protected override void OnOverlay()
    {
        if (Sample is null) return;
        var style = new OverlayStyle(18, new Color(1, 1, 0.85f));
        // Below the back button, which holds the top left corner of every sample scene.
        var top = SampleBackButton.PixelsBelow();
        Overlay.Box(new Rect(8, top, 430, 122), new Color(0, 0, 0, 0.45f));
        Overlay.Label(new Rect(16, top + 4, 420, 24), "Click: ripple   T: TV   E: burst   P: time 0/1", style);
        var visible = 0;
        foreach (var m in Sample.Crowd)
            if (m.Player is { Visible: true }) visible++;
        Overlay.Label(new Rect(16, top + 30, 420, 24), string.Create(CultureInfo.InvariantCulture, $"GPU soldiers {Sample.Crowd.Count}, on screen {visible}   {_fps}"), style);
        Overlay.Label(new Rect(16, top + 56, 420, 24), "Baked unit events: " + string.Join(" ", Sample.BakedEvents), style);
        if (Sample.Tested is { } bench)
            Overlay.Label(new Rect(16, top + 82, 420, 24), string.Create(CultureInfo.InvariantCulture,
                $"Front soldier: A stand  S run  D/E attack  F run {bench.runSpeed:0.0}  J shader"), style);
    }
}
