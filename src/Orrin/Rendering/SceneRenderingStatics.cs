namespace Orrin.Rendering;

/// <summary>The scene rendering's static state, dropped with the engine's.</summary>
internal static class SceneRenderingStatics
{
    public static void Reset()
    {
        Renderer.Reset();
        RenderTexture.Reset();
        Shader.Reset();
        CullingGroup.Reset();
        Light.Reset();
        Lighting.Reset();
        PostProcessVolume.Reset();
        PostProcessStep.Reset();
    }
}
