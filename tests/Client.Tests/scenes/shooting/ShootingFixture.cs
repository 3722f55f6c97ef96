using Client.Scenes.Shooting;
using Orrin.Navigation;
using Orrin.Physics;
using Orrin.Rendering;

namespace Client.Tests.Scenes;

/// <summary>
/// A headless engine with the built-in physics settings (the shooting layer matrix), the shooting statics reset and
/// the layer numbers filled; frames of 0.02 s, one physics step each.
/// </summary>
public abstract class ShootingFixture : IDisposable
{
    public const float Dt = 0.02f;

    protected readonly HeadlessHost Host;
    protected readonly LogCatcher Log = new();

    protected ShootingFixture()
    {
        Host = new HeadlessHost(new EngineSettings { BuiltinPath = Path.Combine(BuiltContent.RepoRoot, "content", "Builtin") });
        ShootingStatics.Reset();
        ShootingLayerAndTags.InitLayer();
    }

    public void Dispose()
    {
        ShootingStatics.Reset();
        Host.Dispose();
        Log.Dispose();
        GC.SuppressFinalize(this);
    }

    protected void Frame(int n = 1)
    {
        for (var i = 0; i < n; i++) Host.Step(Dt);
    }

    protected static SceneObject Box(string name, Vector3 position, Vector3 size, int layer, bool trigger = false)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        var c = o.Add<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return o;
    }

    /// <summary>A 30 × 30 floor at y = 0 with its walkable grid built.</summary>
    protected static NavSurface Floor(params SceneObject[] walls)
    {
        Box("Floor", new Vector3(0, -0.05f, 0), new Vector3(30, 0.1f, 30), ShootingLayerAndTags.layerFloor);
        var surface = new SceneObject("Nav").Add<NavSurface>();
        surface.BuildOnStart = false;
        surface.CellSize = 0.25f;
        surface.AgentRadius = 0.3f;
        surface.Build();
        return surface;
    }

    protected static Material Mat(string name) => new("Mobile/Diffuse") { Name = name };
}
