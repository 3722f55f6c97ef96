/*
 * Builds small scenes, steps one frame and checks how InstanceBatcher groups the logged draws.
 * Build places named renderers through Put, Block fills their property blocks, and Plan turns the
 * batches into text such as "a c | b", where a bar separates calls and a space joins renderers
 * within one. The step must come between Build and Plan, because Plan reads the last logged frame.
 * The scenes change one condition at a time, so a wrong grouping points at the rule that failed.
 */
using Orrin.Rendering;

namespace Orrin.Tests.Rendering;

/// <summary>
/// Which renderer draws of a frame go into one instanced call: opaque draws of one mesh group, material and pass that
/// differ only by position and declared non-texture values; the rest keep their place and draw alone.
/// </summary>
[Collection("Engine")]
public sealed class InstanceBatcherTests : SceneFixture
{
    static readonly int s_tint = Shader.IdOf("_Tint");
    static readonly int s_mainTex = Shader.IdOf("_MainTex");
    /// <summary>
    /// Make does not declare this property, so a block that sets it holds a value the shader does
    /// not know.
    /// </summary>
    static readonly int s_extra = Shader.IdOf("_Extra");

    /// <summary>
    /// The defaults give a shader that can be instanced: queue 2000, no blending, depth writes on
    /// and one pass. The fixture materials below each change one of these to make their draws stand
    /// alone.
    /// </summary>
    static Shader Make(string name, BlendMode blend = BlendMode.Off, bool depthWrite = true, int passes = 1) => new(name, 2000,
        [
            new ShaderProperty("_Tint", PropertyKind.Color, PropertyValue.Of(Color.White)),
            new ShaderProperty("_MainTex", PropertyKind.Texture, PropertyValue.Of(Texture2D.White)),
        ],
        [], Enumerable.Range(0, passes).Select(_ => new ShaderPass { Blend = blend, DepthWrite = depthWrite }).ToArray(), registered: true);

    readonly Material _plain = new(Make("Test/Opaque"));
    /// <summary>
    /// Has the same settings as _plain but is another material on another shader object, so the two
    /// must not share a call.
    /// </summary>
    readonly Material _other = new(Make("Test/Opaque"));
    readonly Material _blended = new(Make("Test/Blended", BlendMode.Alpha));
    readonly Material _noDepthWrite = new(Make("Test/NoDepthWrite", depthWrite: false));
    readonly Material _twoPasses = new(Make("Test/TwoPasses", passes: 2));
    /// <summary>
    /// One mesh object for the scenes, since a second quad with equal vertices counts as another
    /// mesh.
    /// </summary>
    readonly Mesh _quad = Mesh.CreateQuad();

    MeshRenderer Put(string name, Material material, float x, Mesh? mesh = null)
    {
        var go = new SceneObject(name);
        // Depth stays at 10 and only x varies, so the names in the expected plans follow the
        // placing order from left to right.
        go.Transform.Position = new Vector3(x, 0, 10);
        go.Add<MeshFilter>().SharedMesh = mesh ?? _quad;
        var r = go.Add<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    static PropertyBlock Block(Action<PropertyBlock> set)
    {
        var b = new PropertyBlock();
        set(b);
        return b;
    }

    void Build(string scene)
    {
        switch (scene)
        {
            case "same material, other places and tints":
                // Tint is a declared colour, so three different values can still travel in one
                // call as per-instance data.
                Put("a", _plain, -2).PropertyBlock = Block(b => b.SetColor(s_tint, new Color(1, 0, 0)));
                Put("b", _plain, 0).PropertyBlock = Block(b => b.SetColor(s_tint, new Color(0, 1, 0)));
                Put("c", _plain, 2).PropertyBlock = Block(b => b.SetColor(s_tint, new Color(0, 0, 1)));
                break;
            case "another material between":
                Put("a", _plain, -2);
                // Opaque draws that write depth may change places, so c can join a ahead of b: the
                // plan is "a c | b".
                Put("b", _other, 0);
                Put("c", _plain, 2);
                break;
            case "another mesh":
                Put("a", _plain, -2);
                // A fresh quad has equal geometry but is another object, and that alone splits the
                // batch.
                Put("b", _plain, 0, Mesh.CreateQuad());
                break;
            case "a texture in the block":
                // A texture cannot vary by instance, so two different ones split the draws; the
                // next case shares one texture and stays together.
                Put("a", _plain, -2).PropertyBlock = Block(b => b.SetTexture(s_mainTex, new Texture2D(2, 2)));
                Put("b", _plain, 0).PropertyBlock = Block(b => b.SetTexture(s_mainTex, new Texture2D(2, 2)));
                break;
            case "the same texture in the block":
                var tex = new Texture2D(2, 2);
                Put("a", _plain, -2).PropertyBlock = Block(b => b.SetTexture(s_mainTex, tex));
                Put("b", _plain, 0).PropertyBlock = Block(b => b.SetTexture(s_mainTex, tex));
                break;
            case "an undeclared value in the block":
                // Values 1 and 2 differ in a property the shader lacks, so there is no
                // per-instance place for them.
                Put("a", _plain, -2).PropertyBlock = Block(b => b.SetFloat(s_extra, 1));
                Put("b", _plain, 0).PropertyBlock = Block(b => b.SetFloat(s_extra, 2));
                break;
            case "a block on one only":
                // Here b has no block at all, and a draw with a block is not joined to one
                // without.
                Put("a", _plain, -2).PropertyBlock = Block(b => b.SetColor(s_tint, new Color(1, 0, 0)));
                Put("b", _plain, 0);
                break;
            case "blended between":
                Put("a", _plain, -2);
                // The blended pair shares queue 2000 with the opaque draws and must keep its
                // place, so c may not move ahead of it to join a.
                Put("t1", _blended, 0);
                Put("t2", _blended, 1);
                Put("c", _plain, 2);
                break;
            case "sorted queue between":
                Put("a", _plain, -2);
                // Same opaque shader, but queue 3000 draws after a and c. Those two become
                // neighbours and join, while t1 and t2 stay apart although they match.
                var t = new Material(_plain) { RenderQueue = 3000 };
                Put("t1", t, 0);
                Put("t2", t, 1);
                Put("c", _plain, 2);
                break;
            case "no depth write or two passes":
                // Pairs of matching draws, so what keeps them apart is the missing depth write for
                // a and b and the second pass for c and d.
                Put("a", _noDepthWrite, -2);
                Put("b", _noDepthWrite, 0);
                Put("c", _twoPasses, 1);
                Put("d", _twoPasses, 2);
                break;
            case "light probes":
                Put("a", _plain, -2).UseLightProbes = true;
                Put("b", _plain, 0).UseLightProbes = true;
                break;
            case "lightmaps":
                Put("a", _plain, -2).LightmapIndex = 0;
                var b2 = Put("b", _plain, 0);
                b2.LightmapIndex = 0;
                // The index is the same for the three; b's different scale and offset is what
                // leaves it out of the call a and c share.
                b2.LightmapScaleOffset = new Vector4(0.5f, 0.5f, 0.5f, 0);
                Put("c", _plain, 2).LightmapIndex = 0;
                break;
        }
    }

    /// <summary>The frame's plan: batches in drawing order, each as its renderers' names.</summary>
    string Plan()
    {
        var commands = Host.RenderLog.Last!.Commands;
        var batcher = new InstanceBatcher();
        var parts = new List<string>();
        // No increment here: the body moves i by one past other commands, or to the end of the
        // window that was just planned.
        for (var i = 0; i < commands.Count;)
        {
            if (commands[i] is not DrawRendererCommand) { i++; continue; }
            // Plan fills Batches for the draws from i on and returns the index where that window
            // stops. Batches must be read before the next call.
            var end = batcher.Plan(commands, i);
            // A batch holds indices into the command list, which are turned back into renderer
            // names here.
            foreach (var batch in batcher.Batches)
                parts.Add(string.Join(" ", batch.Select(k => ((DrawRendererCommand)commands[k]).Renderer.Name)));
            i = end;
        }
        return string.Join(" | ", parts);
    }

    [Theory]
    [InlineData("same material, other places and tints", "a b c")]
    [InlineData("another material between", "a c | b")]
    [InlineData("another mesh", "a | b")]
    [InlineData("a texture in the block", "a | b")]
    [InlineData("the same texture in the block", "a b")]
    [InlineData("an undeclared value in the block", "a | b")]
    [InlineData("a block on one only", "a | b")]
    [InlineData("blended between", "a | t1 | t2 | c")]
    [InlineData("sorted queue between", "a c | t1 | t2")]
    [InlineData("no depth write or two passes", "a | b | c | d")]
    [InlineData("light probes", "a | b")]
    [InlineData("lightmaps", "a c | b")]
    public void Draws_share_a_call_only_where_order_and_values_allow(string scene, string expected)
    {
        Build(scene);
        Host.Step();
        Assert.Equal(expected, Plan());
    }

    [Fact]
    public void Another_camera_starts_another_window()
    {
        var second = new SceneObject("Second").Add<Camera>();
        second.Order = 1;
        // Clearing depth alone keeps the first camera's picture, and both cameras draw the same
        // two objects.
        second.ClearMode = ClearMode.DepthOnly;
        Put("a", _plain, -2);
        Put("b", _plain, 0);
        Host.Step();
        // The draws of the two cameras match in mesh and material, yet they form two calls of two
        // and not one of four.
        Assert.Equal("a b | a b", Plan());
    }
}
