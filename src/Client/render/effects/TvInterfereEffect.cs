/*
 * Draws the camera image through a material whose "_Gain" follows the effect's age. Interfere
 * stores the start time and enables the component; Process computes the age from it and disables
 * the component once the lifetime has passed.
 */
using Orrin;
using Orrin.Rendering;

namespace Client.Render;

/// <summary>A timed TV-interference flicker over the camera's image: fades in, holds, fades out, then switches off.</summary>
[OrrinComponent("TvInterfereEffect")]
public sealed class TvInterfereEffect : PostEffectBase
{
    public const string ShaderName = "Custom/TvInterfereEffect";

    public float effectLifeTime = 5;
    public float smoothTime = 0.5f;
    /// <summary>
    /// Far in the past, so without a call to Interfere the first Process finds the effect expired
    /// and switches it off.
    /// </summary>
    public float _effectStartTime = -99999;
    public float _gain;
    Camera? _myCamera;

    protected override void OnCreate()
    {
        // Set before the base creates the material, so it is built once, with this shader.
        shader ??= Shader.Find(ShaderName);
        base.OnCreate();
        _myCamera = SceneObject.Get<Camera>();
    }

    public Camera? Camera => _myCamera;

    public void Interfere()
    {
        _effectStartTime = (float)Time.UnscaledElapsed;
        Enabled = true;
    }

    /// <summary>The gain a seconds into an effect of life L with fades of S.</summary>
    public static float Gain(float a, float lifeTime, float smooth)
    {
        // The half-life test lets short effects turn to fading out midway: with life 0.6 and fade
        // 0.5, the gain is 0.4 at both 0.2 s and 0.4 s.
        if (a < smooth && a < lifeTime * 0.5f) return a / smooth;
        if (a > lifeTime - smooth) return (lifeTime - a) / smooth;
        return 1;
    }

    public override void Process(RenderTexture src, RenderTexture? dst)
    {
        var a = (float)Time.UnscaledElapsed - _effectStartTime;
        if (a > effectLifeTime)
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
        _gain = Gain(a, effectLifeTime, smoothTime);
        m.SetFloat("_Gain", _gain);
        Blitter.Blit(src, dst, m);
    }
}
