using Orrin.Physics;
using Orrin.Rendering;
using static Orrin.Tests.Physics.PhysicsScene;

namespace Orrin.Tests.Physics;

[Collection("Engine")]
public sealed class RayTests : EngineTestBase
{
    public static TheoryData<string, float, Vector3> Shapes => new()
    {
        // A ray along +x from x = −5 toward an object at the origin: the distance to its surface and the normal there.
        { "box", 4.0f, new Vector3(-1, 0, 0) },
        { "sphere", 4.25f, new Vector3(-1, 0, 0) },
        { "capsule", 4.7f, new Vector3(-1, 0, 0) },
        { "rotated box", 3.0f, new Vector3(-1, 0, 0) },
    };

    static Collider Make(string kind)
    {
        var o = new SceneObject(kind);
        switch (kind)
        {
            case "box": o.Add<BoxCollider>().Size = new Vector3(2, 2, 2); break;
            case "sphere": o.Add<SphereCollider>().Radius = 0.75f; break;
            case "capsule":
                var cap = o.Add<CapsuleCollider>();
                cap.Radius = 0.3f;
                cap.Height = 3;
                break;
            case "rotated box":
                // Tall in its own space, lying along x in the world.
                o.Transform.Rotation = Quaternion.FromAxisAngle(Vector3.Forward, 90);
                o.Add<BoxCollider>().Size = new Vector3(1, 4, 1);
                break;
        }
        return o.Get<Collider>()!;
    }

    [Theory, MemberData(nameof(Shapes))]
    public void A_ray_hits_each_shape_at_its_surface_and_misses_from_inside(string kind, float distance, Vector3 normal)
    {
        var c = Make(kind);
        Assert.True(PhysicsWorld.Raycast(new Ray(new Vector3(-5, 0, 0), Vector3.Right), out var hit));
        Assert.Same(c, hit.Collider);
        Assert.Same(c.Transform, hit.Transform);
        Assert.Equal(distance, hit.Distance, 2);
        Assert.Equal(-5 + distance, hit.Point.x, 2);
        Assert.True(Vector3.Distance(normal, hit.Normal) < 0.02f, hit.Normal.ToString());
        Assert.Equal(-1, hit.TriangleIndex);
        Assert.Equal(Vector2.Zero, hit.TextureCoord);
        Assert.Null(hit.RigidBody);

        Assert.False(PhysicsWorld.Raycast(new Ray(new Vector3(-5, 0, 0), Vector3.Right), out _, distance - 0.05f));
        Assert.False(PhysicsWorld.Raycast(new Ray(new Vector3(0.1f, 0, 0), Vector3.Right), out var inside));
        Assert.Null(inside.Collider);
        Assert.False(PhysicsWorld.Raycast(new Ray(new Vector3(-5, 3, 0), Vector3.Right), out _));
    }

    [Fact]
    public void A_mesh_is_hit_on_its_front_triangles_with_the_triangle_and_its_uv()
    {
        var o = new SceneObject("Quad");
        o.Transform.Position = new Vector3(0, 0, 2);
        o.Transform.LocalScale = new Vector3(4, 4, 1);
        var mc = o.Add<MeshCollider>();
        // The standard quad: facing −z, clockwise front triangles (0,3,1) and (1,2,0).
        mc.SharedMesh = Mesh.CreateQuad();
        // Upper-left half is triangle 0, lower-right triangle 1; uv follows the world position on the quad.
        Assert.True(PhysicsWorld.Raycast(new Ray(new Vector3(-1, 1, -3), Vector3.Forward), out var a));
        Assert.Equal(0, a.TriangleIndex);
        Assert.Equal(0.25f, a.TextureCoord.x, 4);
        Assert.Equal(0.75f, a.TextureCoord.y, 4);
        Assert.Equal(5, a.Distance, 4);
        Assert.Equal(new Vector3(0, 0, -1), a.Normal);
        Assert.True(PhysicsWorld.Raycast(new Ray(new Vector3(1.5f, -1, -3), Vector3.Forward), out var b));
        Assert.Equal(1, b.TriangleIndex);
        Assert.Equal(0.875f, b.TextureCoord.x, 4);
        Assert.Equal(0.25f, b.TextureCoord.y, 4);
        // Inside the quad's box but off its triangles from behind: no hit.
        Assert.False(PhysicsWorld.Raycast(new Ray(new Vector3(-1, 1, 7), -Vector3.Forward), out _));
    }

    [Fact]
    public void A_mesh_collider_tests_every_group_of_its_mesh_and_follows_changes_to_the_mesh()
    {
        var mesh = Mesh.CreateQuad();
        // The quad's two triangles in two groups, as a mesh with two materials has them.
        mesh.GroupCount = 2;
        mesh.SetTriangles([0, 3, 1], 0);
        mesh.SetTriangles([1, 2, 0], 1);
        var o = new SceneObject("Quad");
        o.Add<MeshCollider>().SharedMesh = mesh;
        Assert.True(PhysicsWorld.Raycast(new Ray(new Vector3(0.25f, -0.25f, -3), Vector3.Forward), out var second));
        Assert.Equal(1, second.TriangleIndex);
        // Moved 2 units away: the next ray meets it there.
        mesh.Vertices = [new(-.5f, -.5f, 2), new(.5f, .5f, 2), new(.5f, -.5f, 2), new(-.5f, .5f, 2)];
        Assert.True(PhysicsWorld.Raycast(new Ray(new Vector3(-0.25f, 0.25f, -3), Vector3.Forward), out var moved));
        Assert.Equal(5, moved.Distance, 4);
    }

    [Fact]
    public void The_default_mask_skips_Ignore_Raycast_masks_select_layers_and_all_hits_come_nearest_first()
    {
        var near = Box("Near", new Vector3(0, 0, 2), Vector3.One, Layers.Find("Ignore Raycast"));
        var mid = Box("Mid", new Vector3(0, 0, 4), Vector3.One, Layers.Find("ShootingWall"));
        var trigger = Box("Far", new Vector3(0, 0, 6), Vector3.One);
        trigger.IsTrigger = true;
        var ray = new Ray(Vector3.Zero, Vector3.Forward);

        Assert.True(PhysicsWorld.Raycast(ray, out var hit));
        Assert.Same(mid, hit.Collider);
        Assert.True(PhysicsWorld.Raycast(ray, out hit, float.PositiveInfinity, -1));
        Assert.Same(near, hit.Collider);
        Assert.True(PhysicsWorld.Raycast(ray, out hit, 100, Layers.Mask("Default")));
        Assert.Same(trigger, hit.Collider);
        Assert.False(PhysicsWorld.Raycast(ray, out _, 100, Layers.Mask("ShootingFloor")));

        Assert.Equal(["Near", "Mid", "Far"], PhysicsWorld.AllHits(ray, 100, -1).Select(h => h.Collider!.Name));
        Assert.Equal(["Mid"], PhysicsWorld.AllHits(ray, 5, PhysicsWorld.DefaultMask).Select(h => h.Collider!.Name));

        // A disabled collider or an inactive object is not hit; a moved object is hit where it is now.
        mid.Enabled = false;
        Assert.Equal(["Far"], PhysicsWorld.AllHits(ray).Select(h => h.Collider!.Name));
        trigger.Transform.Position = new Vector3(0, 0, 9);
        Assert.Equal(8.5f, PhysicsWorld.AllHits(ray)[0].Distance, 3);
        trigger.SceneObject.SetActive(false);
        Assert.Empty(PhysicsWorld.AllHits(ray));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_trigger_moved_before_a_step_is_hit_where_it_went_and_not_where_it_was(bool body)
    {
        // A trigger on a fixed body of its own, or the only shape of a body (a monster's capsule), moved by its transform.
        var trigger = Ball("Trigger", new Vector3(0, 0, 4), 0.5f, body);
        trigger.SceneObject.Layer = Layers.Find("ShootingWall");
        trigger.IsTrigger = true;
        if (body) trigger.Body!.Gravity = false;
        // Others in the tree, so that a query walks boxes of the tree's own rather than the one shape.
        Box("Post", new Vector3(-20, 0, 0), Vector3.One);
        Box("Rock", new Vector3(-20, 0, 30), Vector3.One);
        var ray = new Ray(Vector3.Zero, Vector3.Forward);
        var aside = new Ray(new Vector3(6, 0, 0), Vector3.Forward);
        Steps(Host, 1);
        Assert.True(PhysicsWorld.Raycast(ray, out _));

        for (var i = 0; i < 3; i++)
        {
            trigger.Transform.Position = new Vector3(6, 0, 4 + i);
            Steps(Host, 1);
        }
        // A query on other layers leaves it be; one on its layer, one of all layers, or of it alone finds it moved.
        Assert.False(PhysicsWorld.Raycast(aside, out _, 100, Layers.Mask("Default")));
        Assert.False(PhysicsWorld.Raycast(ray, out _));
        Assert.True(PhysicsWorld.Raycast(aside, out var hit, 100, Layers.Mask("ShootingWall")));
        Assert.Equal(5.5f, hit.Distance, 3);
        trigger.Transform.Position = new Vector3(6, 0, 10);
        Steps(Host, 1);
        Assert.Equal(9.5f, PhysicsWorld.AllHits(aside)[0].Distance, 3);
        trigger.Transform.Position = new Vector3(6, 0, 12);
        Steps(Host, 1);
        Assert.True(trigger.Raycast(aside, 100, out var distance));
        Assert.Equal(11.5f, distance, 3);
    }
}
