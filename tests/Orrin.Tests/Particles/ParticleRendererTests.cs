/*
 * Checks the camera-facing quads that a particle system's renderer builds and the draw commands a
 * camera records for them. The tests get their systems from OneParticleAt, whose burst has yet to
 * fire, so the host must step before there is a particle to look at. Two tests then call
 * BuildBillboards and compare the mesh directly; the other two add a camera, step the host and
 * read the last frame in Host.RenderLog. Corner order matters throughout: corners 0 and 1 of a
 * quad are opposite, so their midpoint is the particle's position.
 */
using Orrin.Particles;
using Orrin.Rendering;

namespace Orrin.Tests.Particles;

[Collection("Engine")]
public class ParticleRendererTests : EngineTestBase
{
    /// <summary>A system holding one still particle of size 2 at its origin.</summary>
    static ParticleSystem OneParticleAt(Vector3 position)
    {
        // With the shape off and no speed the particle stays on the system's position, and with no
        // rate the burst of one at time 0 is the single source, so the expected corners can be
        // worked out by hand.
        var ps = new SceneObject("fx").Add<ParticleSystem>();
        ps.Transform.Position = position;
        ps.Shape.Enabled = false;
        ps.Main.StartSpeed = 0;
        ps.Main.StartSize = 2;
        ps.Main.StartColor = new Color(1, 0, 0, 0.5f);
        ps.Emission.RateOverTime = 0;
        ps.Emission.Bursts.Add(new ParticleBurst(0, 1));
        return ps;
    }

    /// <summary>
    /// Each row gives the camera's rotation and the world directions its own right and up must then
    /// have. Turning 90° about up takes +z to +x and the camera's right from +x to -z, hence
    /// -Vector3.Forward.
    /// </summary>
    public static TheoryData<string, Quaternion, Vector3, Vector3> Orientations => new()
    {
        { "looking along +z", Quaternion.Identity, Vector3.Right, Vector3.Up },
        { "turned 90° right, looking along +x", Quaternion.FromAxisAngle(Vector3.Up, 90), -Vector3.Forward, Vector3.Up },
        { "looking straight down", Quaternion.FromAxisAngle(Vector3.Right, 90), Vector3.Right, Vector3.Forward },
    };

    [Theory]
    [MemberData(nameof(Orientations))]
    public void Billboards_face_the_camera_with_the_standard_quads_corners(string _, Quaternion rotation, Vector3 right, Vector3 up)
    {
        var ps = OneParticleAt(new Vector3(3, 4, 5));
        Host.Step();
        // The camera stays at the origin, so the particle is off its axis in each row and even
        // behind it when looking down. The quad has to follow the camera's axes, not the direction
        // towards the camera.
        var cam = new SceneObject("cam").Add<Camera>();
        cam.Transform.Rotation = rotation;
        var m = ps.Renderer.BuildBillboards(cam);
        var c = new Vector3(3, 4, 5);
        // Size 2 puts the corners one unit from the centre along each axis: unrotated they are
        // (2,3,5), (4,5,5), (4,3,5) and (2,5,5).
        Vector3[] expected = [c - right - up, c + right + up, c + right - up, c - right + up];
        for (var i = 0; i < 4; i++)
            Assert.True(Vector3.Distance(expected[i], m.Positions[i]) < 1e-4f, $"corner {i}: {m.Positions[i]} instead of {expected[i]}");
        Assert.Equal([new Vector2(0, 0), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 1)], m.Uvs);
        // Bottom left, top left, top right, then top right, bottom right, bottom left: both
        // triangles run clockwise as the camera sees them.
        Assert.Equal([0, 3, 1, 1, 2, 0], m.Triangles);
        // The start colour's alpha of 0.5 is 127.5 of 255 and rounds up to 128.
        Assert.All(m.Colors, col => Assert.Equal(new Color32(255, 0, 0, 128), col));
    }

    [Fact]
    public void Billboards_are_sorted_farthest_first()
    {
        // World-space particles left behind by a system that moved away from the camera between two bursts.
        var ps = OneParticleAt(new Vector3(0, 0, 2));
        ps.Main.SimulationSpace = SimulationSpace.World;
        ps.Emission.Bursts.Add(new ParticleBurst(0.1f, 1));
        // This step ends at 0.05 s, before the second burst; the next one ends at 0.15 s and
        // passes 0.1 s, so the second particle is emitted after the move to z = 8.
        Host.Step(0.05);
        ps.Transform.Position = new Vector3(0, 0, 8);
        Host.Step(0.1);
        // The system lists the near particle first, so the mesh below has to reverse that order to
        // be right.
        Assert.Equal([2f, 8f], ps.Particles.Select(p => p.Position.z));
        var cam = new SceneObject("cam").Add<Camera>();
        var m = ps.Renderer.BuildBillboards(cam);
        Assert.Equal(8f, m.Positions[0].z);
        // Four vertices a particle make index 4 the first corner of the second quad.
        Assert.Equal(2f, m.Positions[4].z);
    }

    [Fact]
    public void A_camera_draws_the_billboards_in_the_transparent_queue_and_nothing_behind_it()
    {
        var ahead = OneParticleAt(new Vector3(0, 0, 10));
        var behind = OneParticleAt(new Vector3(0, 0, -10));
        var material = new Material("Particles/Additive", new Texture2D(2, 2));
        ahead.Renderer.Material = material;
        var cam = new SceneObject("cam").Add<Camera>();
        Host.Step();
        Host.Step();
        // The system behind the camera does hold a particle, so the single draw below comes from
        // leaving it out, not from its being empty.
        Assert.Equal(1, behind.ParticleCount);
        var draws = Host.RenderLog.Last!.Commands.OfType<DrawBillboardsCommand>().ToArray();
        var d = Assert.Single(draws);
        Assert.Equal(3000, d.Queue);
        Assert.Equal("Particles/Additive", d.Shader);
        Assert.Same(material.MainTexture, d.Texture);
        Assert.Equal(4, d.Positions.Length);
        // A quad 2 wide, 10 m ahead, centred on the screen, its first corner at the bottom left.
        var p0 = Orrin.UI.UIProjection.WorldToScreen(cam, d.Positions[0]);
        var p1 = Orrin.UI.UIProjection.WorldToScreen(cam, d.Positions[1]);
        var centre = (p0 + p1) * 0.5f;
        Assert.Equal(Screen.Width / 2f, centre.x, 2);
        Assert.Equal(Screen.Height / 2f, centre.y, 2);
        Assert.True(p1.x > p0.x && p1.y > p0.y);

        // A destroyed material draws nothing; a cleared system neither.
        EngineObject.DestroyNow(material);
        behind.Clear();
        Host.Step();
        Assert.Empty(Host.RenderLog.Last!.Commands.OfType<DrawBillboardsCommand>());
    }

    /// <summary>
    /// The quad reaches 1 m below its centre: from 6.3 down to 5.3, inside the 5.77 m the view
    /// reaches, and from 7.5 down to 6.5, outside it. Even at the far side of the bounds, 11 m
    /// ahead, the view reaches just 6.35 m.
    /// </summary>
    public static TheoryData<string, Vector3, bool> Placements => new()
    {
        // The camera at the origin looks along +z with a 60° view: 10 m ahead the view reaches 5.77 m up.
        { "ahead", new Vector3(0, 0, 10), true },
        { "centre above the view, quad reaching into it", new Vector3(0, 6.3f, 10), true },
        { "wholly above the view", new Vector3(0, 7.5f, 10), false },
        { "far to the side", new Vector3(100, 0, 10), false },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_system_is_drawn_only_when_its_particles_bounds_meet_the_view(string _, Vector3 position, bool drawn)
    {
        var ps = OneParticleAt(position);
        new SceneObject("cam").Add<Camera>();
        Host.Step();
        Host.Step();
        // A live particle in each case means that a missing draw is due to the bounds.
        Assert.Equal(1, ps.ParticleCount);
        Assert.Equal(new Bounds(position, new Vector3(2, 2, 2)), ps.Renderer.Bounds);
        Assert.Equal(drawn, Host.RenderLog.Last!.Commands.OfType<DrawBillboardsCommand>().Any());
    }
}
