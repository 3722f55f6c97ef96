/*
 * Sets up the camera that the rendering tests share and offers helpers to place quads, read the
 * last frame's draws and compare floats. A test places its quads, calls Host.Step and then reads
 * Draws or DrawnNames. SeenProbe adds a static log of visibility messages, which tests must clear
 * themselves.
 */
using Orrin.Rendering;

namespace Orrin.Tests.Rendering;

/// <summary>A 200×200 screen, a camera at the origin looking along +z (90° vertical field of view) and helpers to place quads.</summary>
public abstract class SceneFixture : EngineTestBase
{
    protected const int Size = 200;
    protected readonly Camera Cam;

    protected SceneFixture()
    {
        Host.SetScreenSize(Size, Size);
        var go = new SceneObject("Camera") { Tag = "MainCamera" };
        Cam = go.Add<Camera>();
        // On a square screen, 90° makes the view reach as far to each side as it is deep: at z =
        // 10 it spans x from -10 to 10.
        Cam.FieldOfView = 90;
        Cam.Near = 0.5f;
        Cam.Far = 100;
    }

    protected static MeshRenderer Quad(string name, Vector3 position, int queue = -1, int layer = 0)
    {
        var go = new SceneObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.Add<MeshFilter>().SharedMesh = Mesh.CreateQuad();
        var r = go.Add<MeshRenderer>();
        // A queue of -1 leaves the choice to the shader.
        r.SharedMaterial = new Material("Test/Plain") { Name = name, RenderQueue = queue };
        return r;
    }

    /// <summary>
    /// Evaluated anew on each read, so a test that compares frames must store the result before the
    /// next step.
    /// </summary>
    protected IEnumerable<DrawRendererCommand> Draws => Host.RenderLog.Last!.Commands.OfType<DrawRendererCommand>();
    protected string[] DrawnNames => Draws.Select(d => d.Renderer.Name).ToArray();

    protected static void Near(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).Magnitude <= tolerance, $"expected {expected}, got {actual}");
}

/// <summary>Records the visibility messages it receives into the shared log.</summary>
public sealed class SeenProbe : Behaviour
{
    public static readonly List<string> Log = new();
    public void OnSeen() => Log.Add(Name + " seen");
    public void OnUnseen() => Log.Add(Name + " unseen");
    public void OnBeforeDraw(Camera cam) => Log.Add(Name + " before " + cam.Name);
}
