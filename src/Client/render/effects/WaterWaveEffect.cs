/*
 * Shows a timed ripple as a post effect. Wave turns a world point into a screen fraction, stamps
 * the start time and enables the component. Process then hands the shader a wave distance that
 * grows with the elapsed time, until the life time is exceeded and it copies the image unchanged
 * and disables itself. Both read the clock through Now, so isIgnoreTimeScale must not change
 * during a ripple.
 */
using Orrin;
using Orrin.Rendering;

namespace Client.Render;

/// <summary>A water ripple spreading over the camera's image from a world point; switches itself off when its time is up.</summary>
[OrrinComponent("WaterWaveEffect")]
public sealed class WaterWaveEffect : PostEffectBase
{
    public const string ShaderName = "Custom/WaterWaveEffect";

    public float waveLifeTime = 3;
    public bool isIgnoreTimeScale = true;
    public float distanceFactor = 60;
    public float timeFactor = -30;
    public float totalFactor = 1;
    public float waveWidth = 0.3f;
    public float waveSpeed = 0.3f;
    /// <summary>
    /// Far in the past, so that without a Wave call the elapsed time exceeds waveLifeTime and
    /// Process only copies.
    /// </summary>
    public float waveStartTime = -99999;
    public Vector4 startPos = new(0.5f, 0.5f, 0, 0);
    Camera? _myCamera;

    protected override void OnCreate()
    {
        shader ??= Shader.Find(ShaderName);
        base.OnCreate();
        _myCamera = SceneObject.Get<Camera>();
    }

    float Now => isIgnoreTimeScale ? (float)Time.UnscaledElapsed : (float)Time.Elapsed;

    /// <summary>Starts a ripple at a world point. With isIgnoreOutCamera a point off the screen, or behind the camera,
    /// starts nothing.</summary>
    public void Wave(Vector3 worldPos, bool isIgnoreOutCamera)
    {
        var cam = _myCamera ??= SceneObject.Get<Camera>();
        if (cam is null) return;
        var p = cam.WorldToScreen(worldPos);
        float w = Screen.Width, h = Screen.Height;
        if (isIgnoreOutCamera && (p.z < 0 || p.x < 0 || p.x > w || p.y < 0 || p.y > h)) return;
        // A fraction of the screen, not pixels: x = 480 on a width of 1920 gives 0.25.
        startPos = new Vector4(p.x / w, p.y / h, 0, 0);
        waveStartTime = Now;
        Enabled = true;
    }

    public override void Process(RenderTexture src, RenderTexture? dst)
    {
        var elapsed = Now - waveStartTime;
        if (elapsed > waveLifeTime)
        {
            Blitter.Blit(src, dst);
            Enabled = false;
            return;
        }
        if (_Material is not { } m)
        {
            Blitter.Blit(src, dst);
            return;
        }
        m.SetFloat("_distanceFactor", distanceFactor);
        m.SetFloat("_timeFactor", timeFactor);
        m.SetFloat("_totalFactor", totalFactor);
        m.SetFloat("_waveWidth", waveWidth);
        // After 2 seconds at the default speed of 0.3 this is 0.6.
        m.SetFloat("_curWaveDis", elapsed * waveSpeed);
        m.SetVector("_startPos", startPos);
        Blitter.Blit(src, dst, m);
    }
}
