namespace Orrin.Rendering;

/// <summary>What a draw uses: a shader by name and a main texture. Only what the UI batches by so far.</summary>
public sealed class Material : EngineObject
{
    public Material(string shader, Texture2D? mainTexture = null) : base(shader)
    {
        ShaderName = shader;
        MainTexture = mainTexture;
    }

    public string ShaderName { get; set; }
    public Texture2D? MainTexture { get; set; }
}
