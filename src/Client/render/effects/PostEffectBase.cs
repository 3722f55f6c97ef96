using Orrin;
using Orrin.Rendering;

namespace Client.Render;

/// <summary>
/// Base of the camera image effects: turns <see cref="shader"/> into a run-time material (copying the values of an
/// optional template material). Setting the shader later builds the material again, so the change takes effect.
/// </summary>
public abstract class PostEffectBase : Behaviour, IImageStep
{
    Shader? _shader;
    public Material? _material;
    Material? _runUseMaterial;
    bool _created;

    public Shader? shader
    {
        get => _shader;
        set
        {
            _shader = value;
            if (_created) CreateMaterial();
        }
    }

    /// <summary>The run-time material; null when the shader is missing or unsupported.</summary>
    public Material? _Material => _runUseMaterial;

    protected override void OnCreate()
    {
        _created = true;
        CreateMaterial();
    }

    void CreateMaterial()
    {
        _runUseMaterial = null;
        if (_shader is null || !_shader.IsSupported) return;
        var m = new Material(_shader) { Name = _shader.Name + " (Effect)" };
        if (_material is not null) m.CopyPropertiesFrom(_material);
        _runUseMaterial = m;
    }

    public abstract void Process(RenderTexture src, RenderTexture? dst);
}
