using Client.Samples.City;
using Client.Scenes.City;
using Orrin.Rendering;

namespace Client.Tests.Scenes;

/// <summary>The built-in height-fog shader declares every property the fog controllers push, with the kind they push,
/// so the window's drawer hands each one to the shader.</summary>
[Collection("Engine")]
public sealed class HeightFogShaderTests : IDisposable
{
    readonly HeadlessHost _host = new(new EngineSettings { BuiltinPath = Path.Combine(BuiltContent.RepoRoot, "content", "Builtin") });
    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_fog_shader_declares_each_pushed_property_with_its_kind()
    {
        var shader = Shader.Find(MainCityScene.FogShader);
        Assert.NotNull(shader);
        Assert.NotEmpty(shader.Passes);
        var block = new PropertyBlock();
        FogSettings.Write(block, Color.White, FogSpace.World, Color.White, 0, 1, 1, true, true, true, 1, 1, 1, 1, 1, 1);
        foreach (var name in FogSettings.PropertyNames)
        {
            var declared = shader.Properties.SingleOrDefault(p => p.Name == name);
            Assert.True(declared is not null, name + " is not declared");
            Assert.True(block.TryGet(Shader.IdOf(name), out var pushed), name);
            Assert.Equal(pushed.Kind, declared.Kind);
        }
    }
}
