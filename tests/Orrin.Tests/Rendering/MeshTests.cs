/*
 * Checks mesh data, sprite geometry and skinning on the CPU with shapes small enough to work out
 * by hand. The first tests cover the copying and checking rules of Mesh and MeshFilter; the later
 * ones build bones as child objects, bind vertices to them and compare baked positions or world
 * bounds. In the skinning tests the mesh, its weights, its bind poses and the renderer's bone list
 * must agree by index. Refused input is counted through the errors the test base collects.
 */
using Orrin.Rendering;

namespace Orrin.Tests.Rendering;

/// <summary>Mesh channels and groups, bounds that follow the vertices, and sprites' geometry.</summary>
[Collection("Engine")]
public sealed class MeshTests : EngineTestBase
{
    [Fact]
    public void Getters_copy_bounds_follow_and_bad_triangles_change_nothing()
    {
        var m = Mesh.CreateQuad();
        // Writes into the copy the getter returned; the mesh keeps its corner at -0.5.
        m.Vertices[0] = new Vector3(9, 9, 9);
        Assert.Equal(new Vector3(-.5f, -.5f, 0), m.Vertices[0]);
        Assert.Equal(new Bounds(Vector3.Zero, new Vector3(1, 1, 0)), m.Bounds);
        m.Vertices = [new(0, 0, 0), new(2, 4, 0), new(2, 0, 6), new(0, 4, 0)];
        // The four points reach from (0, 0, 0) to (2, 4, 6), so the centre is (1, 2, 3), with no
        // separate call to recalculate.
        Assert.Equal(new Bounds(new Vector3(1, 2, 3), new Vector3(2, 4, 6)), m.Bounds);

        // Three calls are refused, each for its own reason: index 9 with four vertices, group 1
        // while there is one group, and a count that is not a multiple of three. Each logs an
        // error and leaves the triangles as they were.
        m.SetTriangles([0, 1, 9], 0);
        m.SetTriangles([0, 1, 2], 1);
        m.Triangles = [0, 1];
        Assert.Equal([0, 3, 1, 1, 2, 0], m.Triangles);
        Assert.Equal(3, Errors.Count());

        // Makes group 1 valid, so the same call that failed above now succeeds.
        m.GroupCount = 2;
        m.SetTriangles([0, 1, 2], 1);
        // Triangles joins the groups in order: six indices of group 0, then three of group 1.
        Assert.Equal([0, 3, 1, 1, 2, 0, 0, 1, 2], m.Triangles);
        Assert.Equal([0, 1, 2], m.GetTriangles(1));
    }

    [Fact]
    public void Channels_bone_data_and_clear_keep_the_name()
    {
        var m = new Mesh { Name = "Skin" };
        m.Vertices = [Vector3.Zero, Vector3.One];
        m.SetChannel(2, [new Vector4(1, 2, 3, 4), new Vector4(5, 6, 7, 8)]);
        // One value for two vertices does not match, which is the single error counted below.
        m.SetChannel(4, [Vector4.Zero]);
        m.BindPoses = [Matrix4x4.Identity];
        m.BoneWeights = [new BoneWeight { weight0 = 1 }, new BoneWeight { boneIndex0 = 0, weight0 = 1 }];
        Assert.Equal(new Vector4(5, 6, 7, 8), m.GetChannel(2)[1]);
        Assert.Empty(m.GetChannel(0));
        Assert.Single(Errors);
        // Clearing must raise the version, so anything that compares versions can see that the
        // contents changed.
        var v = m.Version;
        m.Clear();
        Assert.Equal("Skin", m.Name);
        Assert.Equal(0, m.VertexCount);
        Assert.Empty(m.GetChannel(2));
        Assert.Empty(m.BindPoses);
        Assert.True(m.Version > v);
    }

    [Fact]
    public void A_mesh_filters_mesh_is_copied_on_first_read()
    {
        var f = new SceneObject("F").Add<MeshFilter>();
        var shared = Mesh.CreateQuad();
        f.SharedMesh = shared;
        var own = f.Mesh!;
        Assert.NotSame(shared, own);
        // The second read returns the same copy, so edits made through Mesh are not lost.
        Assert.Same(own, f.Mesh);
        Assert.Equal(shared.Triangles, own.Triangles);
        Assert.Equal("Quad (Instance)", own.Name);
    }

    [Fact]
    public void A_sprite_spans_its_rect_in_units_around_its_pivot()
    {
        var tex = new Texture2D(200, 100);
        var s = new Sprite(tex, new Rect(100, 0, 100, 50), new Vector2(0, 0), 50);
        // 100 by 50 pixels at 50 per unit gives 2 by 1 units. With the pivot at the lower left
        // corner the sprite starts at zero, so its centre is (1, 0.5).
        Assert.Equal(new Bounds(new Vector3(1, 0.5f, 0), new Vector3(2, 1, 0)), s.Bounds);
        var go = new SceneObject("S");
        var r = go.Add<SpriteRenderer>();
        r.Sprite = s;
        var mesh = r.DrawnMesh!;
        // The rect covers pixels 100 to 200 of 200 across and 0 to 50 of 100 up, hence u from 0.5
        // to 1 and v from 0 to 0.5. The order is lower left, upper right, lower right, upper left.
        Assert.Equal([new Vector2(0.5f, 0), new Vector2(1, 0.5f), new Vector2(1, 0), new Vector2(0.5f, 0.5f)], mesh.Uv);
        Assert.Equal(new Vector3(2, 1, 0), mesh.Vertices[1]);
        // The texture travels in the draw block, so sprites with different textures need no
        // material of their own.
        Assert.Same(tex, r.DrawBlock!.GetTexture("_MainTex"));
    }

    [Fact]
    public void Baking_a_two_bone_rig_poses_vertices_in_renderer_space_without_its_scale()
    {
        var root = new SceneObject("Root");
        // The offset of 10 must not appear in the baked vertices, as they are relative to the
        // renderer.
        root.Transform.Position = new Vector3(10, 0, 0);
        var b0 = new SceneObject("B0");
        b0.Transform.SetParent(root.Transform, false);
        var b1 = new SceneObject("B1");
        b1.Transform.SetParent(b0.Transform, false);
        b1.Transform.LocalPosition = new Vector3(0, 1, 0);
        var mesh = new Mesh();
        mesh.Vertices = [new(0, 0, 0), new(0, 2, 0)];
        mesh.Normals = [new(1, 0, 0), new(1, 0, 0)];
        // Each vertex follows one bone fully: the first bone 0, the second bone 1.
        mesh.BoneWeights = [new BoneWeight { boneIndex0 = 0, weight0 = 1 }, new BoneWeight { boneIndex0 = 1, weight0 = 1 }];
        // Bind poses: world to bone at rest (bone 1 one unit up), taken with the root unscaled at the origin.
        mesh.BindPoses = [Matrix4x4.Identity, Matrix4x4.Translate(new Vector3(0, -1, 0))];
        var r = root.Add<SkinnedMeshRenderer>();
        r.SharedMesh = mesh;
        r.Bones = [b0.Transform, b1.Transform];
        // The renderer's own scale stays out of the baked space.
        root.Transform.LocalScale = new Vector3(3, 3, 3);
        // One third cancels the root's scale of 3, so the bones keep a world scale of 1 and the
        // expected positions need no scaling.
        b0.Transform.LocalScale = new Vector3(1f / 3, 1f / 3, 1f / 3);
        // Bend the second bone 90° about z.
        b1.Transform.LocalRotation = Quaternion.FromAxisAngle(new Vector3(0, 0, 1), 90);
        var baked = new Mesh();
        r.BakeMesh(baked);
        // The second vertex rests at height 2, one above bone 1. Its bind pose takes it to (0, 1,
        // 0), the bend turns that, and the bone's own height of 1 is added back.
        var expected = new Vector3(0, 1, 0) + Quaternion.FromAxisAngle(new Vector3(0, 0, 1), 90) * new Vector3(0, 1, 0);
        var v = baked.Vertices;
        Assert.True((v[0] - Vector3.Zero).Magnitude < 1e-4f, v[0].ToString());
        Assert.True((v[1] - expected).Magnitude < 1e-4f, v[1] + " vs " + expected);
        // Normals take the turn but not the bone's offset.
        Assert.True((baked.Normals[1] - Quaternion.FromAxisAngle(new Vector3(0, 0, 1), 90) * new Vector3(1, 0, 0)).Magnitude < 1e-4f);
    }

    [Fact]
    public void Baking_normalises_weights_short_of_one_and_leaves_unweighted_vertices_where_the_mesh_has_them()
    {
        var root = new SceneObject("Root");
        root.Transform.Position = new Vector3(10, 0, 0);
        var bone = new SceneObject("Bone");
        bone.Transform.SetParent(root.Transform, false);
        var mesh = new Mesh();
        mesh.Vertices = [new(1, 0, 0), new(2, 0, 0)];
        mesh.Normals = [new(1, 0, 0), new(1, 0, 0)];
        // The first vertex has a total weight of 0.5, and the second has none at all.
        mesh.BoneWeights = [new BoneWeight { boneIndex0 = 0, weight0 = 0.5f }, default];
        mesh.BindPoses = [Matrix4x4.Identity];
        var r = root.Add<SkinnedMeshRenderer>();
        r.SharedMesh = mesh;
        r.Bones = [bone.Transform];
        // Moves the bone after binding, so a vertex that follows it rises by 1 and one that does
        // not stays put.
        bone.Transform.LocalPosition = new Vector3(0, 1, 0);
        var baked = new Mesh();
        r.BakeMesh(baked);
        var v = baked.Vertices;
        // Half a weight on one bone still follows that bone all the way.
        Assert.True((v[0] - new Vector3(1, 1, 0)).Magnitude < 1e-4f, v[0].ToString());
        // Without weights the vertex keeps its mesh coordinates, and is neither pulled to the
        // origin nor shifted by the root's 10.
        Assert.True((v[1] - new Vector3(2, 0, 0)).Magnitude < 1e-4f, v[1].ToString());
        Assert.Equal(new Vector3(1, 0, 0), baked.Normals[1]);
    }

    [Fact]
    public void A_skinned_renderer_draws_its_bones_latest_pose_each_frame()
    {
        var root = new SceneObject("Root");
        var bone = new SceneObject("Bone");
        bone.Transform.SetParent(root.Transform, false);
        var mesh = new Mesh();
        // The triangle spans 0 to 1 in x and y, so its bounds are centred on (0.5, 0.5) and move
        // with the bone.
        mesh.Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)];
        mesh.Triangles = [0, 1, 2];
        mesh.BoneWeights = [new BoneWeight { weight0 = 1 }, new BoneWeight { weight0 = 1 }, new BoneWeight { weight0 = 1 }];
        mesh.BindPoses = [Matrix4x4.Identity];
        var r = root.Add<SkinnedMeshRenderer>();
        r.SharedMesh = mesh;
        r.Bones = [bone.Transform];
        r.SharedMaterial = new Material("Test/Skin");
        // The camera is there so that the step really draws the mesh before its bones move.
        new SceneObject("Camera").Add<Camera>().Transform.Position = new Vector3(0, 0, -10);
        Host.Step();
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), r.Bounds.center);
        // Moved after the mesh was drawn once, and again within one frame after its bounds were read.
        bone.Transform.LocalPosition = new Vector3(2, 0, 0);
        Host.Step();
        Assert.Equal(new Vector3(2.5f, 0.5f, 0), r.Bounds.center);
        bone.Transform.LocalPosition = new Vector3(4, 0, 0);
        // No step comes before this read, so the bounds must follow the bone's current position:
        // 0.5 + 4 = 4.5, not the 2.5 read earlier in the same frame.
        Assert.Equal(new Vector3(4.5f, 0.5f, 0), r.Bounds.center);
    }
}
