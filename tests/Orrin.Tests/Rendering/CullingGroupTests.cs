/*
 * Steps the host with culling groups attached to a camera and compares the events they raise with
 * an exact list. An event holds the sphere's index, its visibility now and before, then its band
 * now and before. Each test clears the list between steps, so that what follows comes from the
 * latest evaluation only. Visibility and band are tracked per sphere, and a change in either
 * raises an event.
 */
using Orrin.Rendering;

namespace Orrin.Tests.Rendering;

/// <summary>Culling groups evaluated in their camera's pass: first evaluation, changes, bands, the array held by reference.</summary>
[Collection("Engine")]
public sealed class CullingGroupTests : SceneFixture
{
    [Fact]
    public void Spheres_report_their_first_state_then_only_changes()
    {
        var events = new List<CullingGroupEvent>();
        var spheres = new[] { new BoundingSphere(new Vector3(0, 0, 5), 1), new BoundingSphere(new Vector3(0, 0, -5), 1) };
        using var group = new CullingGroup { Camera = Cam, Spheres = spheres, SphereCount = 2, DistanceBands = [3, 10] };
        group.StateChanged += events.Add;
        Host.Step();
        // Distances to the surfaces are 4 for both: band 1 (the first band above 4 is 10).
        Assert.Equal([new CullingGroupEvent(0, true, false, 1, -1), new CullingGroupEvent(1, false, false, 1, -1)], events);
        Assert.True(group.IsVisible(0));
        Assert.Equal(1, group.Band(1));

        events.Clear();
        Host.Step();
        Assert.Empty(events);

        // The array is read again each evaluation: changes in place count.
        spheres[0].Position = new Vector3(0, 0, 50);
        spheres[1].Position = new Vector3(0, 0, 2);
        // Sphere 0 is now 49 away, past the last band, so its band is 2, the number of bands.
        // Sphere 1 is 1 away, under 3, so it enters band 0 and becomes visible.
        Host.Step();
        Assert.Equal([new CullingGroupEvent(0, true, true, 2, 1), new CullingGroupEvent(1, true, false, 0, 1)], events);
    }

    [Fact]
    public void A_new_sphere_starts_invisible_in_band_minus_one_and_a_disposed_group_is_silent()
    {
        var events = new List<CullingGroupEvent>();
        var spheres = new BoundingSphere[4];
        spheres[0] = new BoundingSphere(new Vector3(0, 0, 20), 1);
        spheres[1] = new BoundingSphere(new Vector3(0, 0, -20), 1);
        var group = new CullingGroup { Camera = Cam, Spheres = spheres, SphereCount = 1 };
        group.StateChanged += events.Add;
        Host.Step();
        // SphereCount is 1, so the second sphere has not been evaluated although the array already
        // holds it.
        Assert.Equal(-1, group.Band(1));
        Assert.False(group.IsVisible(1));
        events.Clear();
        // Raising the count brings in sphere 1 only. It stays invisible, yet it reports because
        // its band goes from −1 to 0.
        group.SphereCount = 2;
        Host.Step();
        // Without bands the band is the number of bands, 0.
        Assert.Equal([new CullingGroupEvent(1, false, false, 0, -1)], events);
        group.Dispose();
        // Moving the visible sphere behind the camera would raise an event if the group were still
        // evaluated.
        spheres[0].Position = new Vector3(0, 0, -20);
        events.Clear();
        Host.Step();
        Assert.Empty(events);
    }

    [Fact]
    public void A_group_for_another_camera_is_not_evaluated()
    {
        var other = new SceneObject("Other").Add<Camera>();
        other.Enabled = false;
        var events = new List<CullingGroupEvent>();
        // The sphere sits in front of Cam and would report its first state if Cam's pass evaluated
        // this group.
        using var group = new CullingGroup { Camera = other, Spheres = [new BoundingSphere(new Vector3(0, 0, 5), 1)], SphereCount = 1 };
        group.StateChanged += events.Add;
        Host.Step();
        Assert.Empty(events);
    }
}
