/*
 * Checks a camera's conversions between world, viewport and screen points, its rays and its pixel
 * rect against numbers worked out by hand. The camera and the pixel size come from the fixture,
 * and each test alters that camera before converting. The expected values therefore rest on the
 * fixture's starting pose, field of view and near distance as well as on what the test sets.
 */
using Orrin.Rendering;

namespace Orrin.Tests.Rendering;

/// <summary>Conversions against points worked out by hand: 200×200 pixels, 90° field of view (tan 45° = 1).</summary>
[Collection("Engine")]
public sealed class CameraConversionTests : SceneFixture
{
    public static TheoryData<bool, Vector3, Vector3> Points => new()
    {
        // Perspective: x_screen = 100 + 100·x/z.
        { false, new(0, 0, 10), new(100, 100, 10) },
        { false, new(10, 10, 10), new(200, 200, 10) },
        { false, new(-2.5f, 1, 5), new(50, 120, 5) },
        // Orthographic, half height 5: x_screen = 100 + 20·x, depth unchanged.
        { true, new(5, -5, 3), new(200, 0, 3) },
        { true, new(1, 2, 7), new(120, 140, 7) },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void World_and_screen_points_convert_both_ways(bool ortho, Vector3 world, Vector3 screen)
    {
        // For the third perspective row, x is 100 + 100·(−2.5/5) = 50 and y is 100 + 100·(1/5) =
        // 120.
        Cam.Orthographic = ortho;
        Near(screen, Cam.WorldToScreen(world));
        Near(new Vector3(screen.x / Size, screen.y / Size, screen.z), Cam.WorldToViewport(world));
        Near(world, Cam.ScreenToWorld(screen));
        Near(world, Cam.ViewportToWorld(Cam.ScreenToViewport(screen)));
    }

    [Fact]
    public void A_moved_and_turned_camera_converts_in_its_own_frame()
    {
        Cam.Transform.Position = new Vector3(10, 0, 0);
        Cam.Transform.Rotation = Quaternion.FromAxisAngle(Vector3.Up, 90); // looks along +x
        // The camera stands at x = 10, so this point is 4 straight ahead: screen centre, depth 4.
        Near(new Vector3(100, 100, 4), Cam.WorldToScreen(new Vector3(14, 0, 0)));
        // The camera's right is world −z.
        Near(new Vector3(150, 100, 4), Cam.WorldToScreen(new Vector3(14, 0, -2)));
    }

    [Fact]
    public void Rays_start_on_the_near_plane_through_the_point()
    {
        // Pixel x = 200 is the right edge, 45° off the axis, so at near distance 0.5 the ray
        // starts 0.5 to the right.
        var ray = Cam.ScreenRay(new Vector3(200, 100, 0));
        Near(new Vector3(0.5f, 0, 0.5f), ray.origin);
        Near(new Vector3(1, 0, 1).Normalized, ray.direction);
        Cam.Orthographic = true;
        // Viewport (0, 1) is the top left corner; orthographic rays stay parallel, so only the
        // origin shifts.
        var o = Cam.ViewportRay(new Vector3(0, 1, 0));
        Near(new Vector3(-5, 5, 0.5f), o.origin);
        Near(Vector3.Forward, o.direction);
    }

    [Fact]
    public void The_viewport_and_a_target_set_the_pixel_rect()
    {
        Cam.Viewport = new Rect(0.5f, 0, 0.5f, 0.5f);
        Assert.Equal(new Rect(100, 0, 100, 100), Cam.PixelRect);
        Near(new Vector3(150, 50, 10), Cam.WorldToScreen(new Vector3(0, 0, 10)));
        // The same viewport fractions now apply to 64×32 pixels, giving a 32×16 rect and aspect 2.
        Cam.Target = new RenderTexture(64, 32);
        Assert.Equal(new Rect(32, 0, 32, 16), Cam.PixelRect);
        Near(2f, Cam.Aspect);
    }
}
