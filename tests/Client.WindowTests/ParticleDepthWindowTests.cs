using System.Globalization;
using Orrin;
using Orrin.Particles;
using Orrin.Raylib;
using Orrin.Rendering;
using StbImageSharp;

namespace Client.WindowTests;

/// <summary>
/// Particles in the real window are drawn in the scene's depth: a particle behind an opaque wall is hidden by it,
/// one in front of it shows, and the hidden one shows once the wall is gone.
/// </summary>
[Collection("Engine")]
public sealed class ParticleDepthWindowTests
{
    const int Size = 120;

    /// <summary>Runs actions on given frames; quits two frames after the last.</summary>
    sealed class Director : Behaviour
    {
        public readonly SortedDictionary<int, Action> Plan = new();

        protected override void OnFrame()
        {
            if (Plan.TryGetValue(Time.Frame, out var act)) act();
            if (Plan.Count > 0 && Time.Frame >= Plan.Keys.Max() + 2) Application.Quit();
        }
    }

    static string BuiltinFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Client.sln"))) return Path.Combine(d.FullName, "content", "Builtin");
        throw new InvalidOperationException("the repository root was not found");
    }

    /// <summary>The pixel at x, y counted from the bottom left, as the engine counts.</summary>
    static (int R, int G, int B) At(ImageResult img, int x, int y)
    {
        var i = ((img.Height - 1 - y) * img.Width + x) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    static void Close((int R, int G, int B) expected, (int R, int G, int B) actual, string where) =>
        Assert.True(Math.Abs(expected.R - actual.R) + Math.Abs(expected.G - actual.G) + Math.Abs(expected.B - actual.B) <= 12,
            $"{where}: expected {expected}, got {actual}");

    /// <summary>One still, opaque particle of the colour, 0.5 m across, at the position.</summary>
    static ParticleSystem Particle(string name, Vector3 position, Color colour)
    {
        var ps = new SceneObject(name).Add<ParticleSystem>();
        ps.Transform.Position = position;
        ps.Shape.Enabled = false;
        ps.Main.StartSpeed = 0;
        ps.Main.StartSize = 0.5f;
        ps.Main.StartLifetime = 100;
        ps.Main.StartColor = colour;
        ps.Emission.RateOverTime = 0;
        ps.Emission.Bursts.Add(new ParticleBurst(0, 1));
        return ps;
    }

    [WindowFact]
    public void A_particle_behind_an_opaque_wall_is_hidden_and_one_in_front_shows()
    {
        using var tmp = new TempDir();
        var title = "particle-depth-window-test-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        var shots = new List<string>();
        using (var host = new WindowHost(new EngineSettings { Width = Size, Height = Size, Title = title, PersistentPath = tmp.Path, BuiltinPath = BuiltinFolder() }))
        {
            var director = new SceneObject("Director").Add<Director>();
            Action Shot(string name) => () =>
            {
                shots.Add(name);
                Screenshot.Capture(Path.Combine(tmp.Path, name + ".png"));
            };
            SceneObject? wall = null;
            director.Plan[2] = () =>
            {
                var cam = new SceneObject("Camera").Add<Camera>();
                cam.Transform.Position = new Vector3(0, 0, -5);
                cam.ClearColor = Color.Black;
                cam.FieldOfView = 60;
                cam.Near = 0.1f;
                cam.Far = 50;
                // A blue wall 3 m wide at z = 0, facing the camera; a green particle 2 m behind it, a red one 2 m before it.
                wall = new SceneObject("Wall");
                wall.Transform.LocalScale = new Vector3(3, 3, 1);
                wall.Add<MeshFilter>().SharedMesh = Mesh.CreateQuad();
                wall.Add<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Orrin/Unlit")!) { Color = new Color(0, 0, 1, 1) };
                Particle("Behind", new Vector3(-0.5f, 0, 2), new Color(0, 1, 0, 1));
                Particle("Before", new Vector3(0.5f, 0, -2), new Color(1, 0, 0, 1));
            };
            director.Plan[5] = Shot("wall");
            director.Plan[6] = () => EngineObject.DestroyNow(wall!);
            director.Plan[8] = Shot("open");
            Assert.Equal(0, host.Run(maxFrames: 120));
        }
        var img = shots.ToDictionary(n => n, n => ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(tmp.Path, n + ".png")), ColorComponents.RedGreenBlueAlpha));

        // 120 px show 5.77 m at the wall: the particle behind lands at x ≈ 52, the one before at x ≈ 77.
        Close((0, 0, 255), At(img["wall"], 52, Size / 2), "behind the wall");
        Close((255, 0, 0), At(img["wall"], 77, Size / 2), "before the wall");
        Close((0, 0, 255), At(img["wall"], 30, Size / 2), "the wall");
        Close((0, 255, 0), At(img["open"], 52, Size / 2), "behind, the wall gone");
        Close((255, 0, 0), At(img["open"], 77, Size / 2), "before, the wall gone");
        Close((0, 0, 0), At(img["open"], 30, Size / 2), "background");
    }
}
