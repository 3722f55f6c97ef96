/*
 * Pins the conventions that have to agree with each other: the quad's vertex order, the winding
 * that counts as front facing, the direction of face normals, and the range of projected depth.
 * Winding is judged on screen points taken through the fixture's camera, so the first test covers
 * mesh, camera and facing rule together. The last test ties the raw matrices to the camera's own
 * conversion.
 */
using Orrin.Rendering;

namespace Orrin.Tests.Rendering;

/// <summary>Handedness, winding and the standard quad, as the projection and the backend rely on them.</summary>
[Collection("Engine")]
public sealed class ConventionTests : SceneFixture
{
    /// <summary>
    /// Drops the depth, since facing is decided from the order of the three points on screen alone.
    /// </summary>
    static Vector2 OnScreen(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreen(world);
        return new Vector2(s.x, s.y);
    }

    [Theory]
    [InlineData(-3f, true)]
    [InlineData(3f, false)]
    public void The_standard_quad_is_front_facing_from_minus_z_only(float cameraZ, bool front)
    {
        Cam.Transform.Position = new Vector3(0, 0, cameraZ);
        // From z = 3 the camera must turn round to look along −z; unturned, the quad would lie
        // behind it.
        if (cameraZ > 0) Cam.Transform.Rotation = Quaternion.FromAxisAngle(Vector3.Up, 180);
        var q = Mesh.CreateQuad();
        var v = q.Vertices;
        var t = q.Triangles;
        // Each run of three indices is one triangle, and both must give the same answer.
        for (var i = 0; i < t.Length; i += 3)
            Assert.Equal(front, RenderConventions.IsFrontFacing(OnScreen(Cam, v[t[i]]), OnScreen(Cam, v[t[i + 1]]), OnScreen(Cam, v[t[i + 2]])));
    }

    [Fact]
    public void The_standard_quad_has_its_fixed_vertex_order_and_faces_minus_z()
    {
        var q = Mesh.CreateQuad();
        Assert.Equal(new Vector3[] { new(-.5f, -.5f, 0), new(.5f, .5f, 0), new(.5f, -.5f, 0), new(-.5f, .5f, 0) }, q.Vertices);
        Assert.Equal(new Vector2[] { new(0, 0), new(1, 1), new(1, 0), new(0, 1) }, q.Uv);
        Assert.Equal(new[] { 0, 3, 1, 1, 2, 0 }, q.Triangles);
        var v = q.Vertices;
        // Takes the corners in the order of the first triangle, 0, 3, 1; swapping two of them
        // would flip the normal.
        Near(new Vector3(0, 0, -1), RenderConventions.FaceNormal(v[0], v[3], v[1]));
        q.ComputeNormals();
        Assert.All(q.Normals, n => Near(new Vector3(0, 0, -1), n));
    }

    [Fact]
    public void The_projection_keeps_left_handed_screen_directions_and_maps_near_and_far_to_gl_depth()
    {
        var p = Matrix4x4.Perspective(90, 1, 1, 10);
        // MultiplyPoint includes the divide by w, so the near distance 1 lands on −1 and the far
        // distance 10 on 1.
        Near(-1, p.MultiplyPoint(new Vector3(0, 0, 1)).z);
        Near(1, p.MultiplyPoint(new Vector3(0, 0, 10)).z);
        // Right stays right and up stays up after the divide: no mirror, so winding on screen survives.
        var right = p.MultiplyPoint(new Vector3(1, 0, 2));
        var up = p.MultiplyPoint(new Vector3(0, 1, 2));
        Assert.True(right.x > 0 && up.y > 0);
        // The camera's matrices agree with its own conversion.
        Cam.Transform.Position = new Vector3(1, 2, -3);
        Cam.Transform.Rotation = Quaternion.FromAxisAngle(Vector3.Up, 30);
        var world = new Vector3(2, 3, 5);
        // The product applies right to left: world to camera first, then projection.
        var clip = (Cam.Projection * Cam.WorldToCamera).MultiplyPoint(world);
        var vp = Cam.WorldToViewport(world);
        // Clip runs from −1 to 1 and viewport from 0 to 1, so clip 0 becomes 0.5.
        Near(vp.x, clip.x * 0.5f + 0.5f);
        Near(vp.y, clip.y * 0.5f + 0.5f);
    }
}
