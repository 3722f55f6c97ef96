/*
 * Feeds GLSL text to InstancedShaderSource.TryCreate and checks the rewritten text, so no graphics
 * device is needed. The two constants form a pair that can be converted; tests then alter a line
 * or the uniform budget to reach a refusal, which is a null result. The last two numbers passed
 * are the vector budgets of the vertex and fragment stages, and ReservedVectors is held back from
 * a budget before instances are counted. The final theory runs the same conversion on shader files
 * from the repository.
 */
using Orrin.Rendering;

namespace Orrin.Tests.Rendering;

/// <summary>The instanced form of a pass's GLSL: per-instance uniforms as arrays at the instance's index, and the sources it refuses.</summary>
public sealed class InstancedShaderSourceTests
{
    /// <summary>
    /// Per instance this stage needs 9 vectors: 4 for each of the two matrices and 1 for _Frame.
    /// The sampler _Bones is not in the name set and must stay an ordinary uniform.
    /// </summary>
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 _Frame;
        uniform sampler2D _Bones;
        out vec4 fragColor;
        void main()
        {
            fragColor = texelFetch(_Bones, ivec2(int(_Frame.x), 0), 0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Needs 2 vectors per instance, as the float _Gain takes a whole one. The comment after its
    /// declaration must not stop it from being recognised.
    /// </summary>
    const string Fragment = """
        #version 330
        in vec4 fragColor;
        uniform vec4 _Color;
        uniform float _Gain; // brightness
        out vec4 finalColor;
        void main() { finalColor = fragColor * _Color * _Gain; }
        """;

    /// <summary>
    /// matModel is listed but neither source declares it, so it must not turn up among the uniforms
    /// found.
    /// </summary>
    static readonly HashSet<string> s_names = ["mvp", "matModel", "matNormal", "_Frame", "_Color", "_Gain"];

    [Fact]
    public void Per_instance_uniforms_become_arrays_read_at_the_instance_index_in_both_stages()
    {
        // The vertex stage has room for 106 instances of 9 vectors, the fragment stage for 20 of 2: the fewer wins.
        var s = InstancedShaderSource.TryCreate(Vertex, Fragment, s_names, 1024, InstancedShaderSource.ReservedVectors + 2 * 20);
        Assert.NotNull(s);
        // The fragment budget leaves 40 vectors after the reserve, and 40 / 2 gives 20. Both
        // stages use this size for their arrays.
        Assert.Equal(20, s.MaxInstances);
        Assert.Equal(["mvp:mat4", "matNormal:mat4", "_Frame:vec4", "_Color:vec4", "_Gain:float"], s.Uniforms.Select(u => u.Name + ":" + u.Type));
        Assert.StartsWith("#version 330\n", s.Vertex, StringComparison.Ordinal);
        Assert.Contains("uniform mat4 orrin_i_mvp[20];\n#define mvp orrin_i_mvp[orrin_instance_index]", s.Vertex, StringComparison.Ordinal);
        Assert.Contains("#define orrin_instance_index gl_InstanceID", s.Vertex, StringComparison.Ordinal);
        // The shader's own main runs under another name, so the wrapper can pass the instance
        // number on first.
        Assert.Contains("void main() { orrin_instance = gl_InstanceID; orrin_main(); }", s.Vertex, StringComparison.Ordinal);
        Assert.Contains("uniform sampler2D _Bones;", s.Vertex, StringComparison.Ordinal);
        // GLSL reserves names with two underscores in a row, which is why _Gain becomes
        // orrin_iu_Gain and not orrin_i__Gain.
        Assert.DoesNotContain("__", s.Vertex + s.Fragment, StringComparison.Ordinal);
        // A fragment stage has no gl_InstanceID, so it reads the index from a flat input, which is
        // not interpolated.
        Assert.Contains("flat in int orrin_instance;\n#define orrin_instance_index orrin_instance", s.Fragment, StringComparison.Ordinal);
        Assert.Contains("uniform float orrin_iu_Gain[20];", s.Fragment, StringComparison.Ordinal);
    }

    [Fact]
    public void A_fragment_stage_without_per_instance_uniforms_is_left_as_it_is()
    {
        const string plain = "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = vec4(1.0); }\n";
        var s = InstancedShaderSource.TryCreate(Vertex, plain, s_names, 1024, 1024);
        Assert.NotNull(s);
        Assert.Equal(plain, s.Fragment);
        // The vertex stage alone would have room for 106 instances at this budget, so MaxBatch
        // sets the limit here.
        Assert.Equal(InstancedShaderSource.MaxBatch, s.MaxInstances);
    }

    /// <summary>
    /// The edits are, in order: a vec3 uniform, two names in one declaration, a source that already
    /// reads gl_InstanceID, a missing version line and an mvp that is used but not declared.
    /// </summary>
    [Theory]
    [InlineData("uniform vec4 _Frame;", "uniform vec3 _Frame;")]
    [InlineData("uniform vec4 _Frame;", "uniform vec4 _Frame, _Other;")]
    [InlineData("gl_Position = mvp", "gl_Position = float(gl_InstanceID) * mvp")]
    [InlineData("#version 330", "// no version")]
    [InlineData("uniform mat4 mvp;", "")]
    public void Sources_that_cannot_take_it_safely_have_no_instanced_form(string from, string to)
    {
        // The unedited pair must convert first, so the null below can come from nothing but the
        // edit.
        Assert.NotNull(InstancedShaderSource.TryCreate(Vertex, Fragment, s_names, 1024, 1024));
        Assert.Null(InstancedShaderSource.TryCreate(Vertex.Replace(from, to, StringComparison.Ordinal), Fragment, s_names, 1024, 1024));
    }

    /// <summary>
    /// Nine vectors beyond the reserve hold one instance, and a call of one gains nothing, so the
    /// result is null although the fragment stage has room.
    /// </summary>
    [Fact]
    public void Too_little_uniform_space_for_two_instances_has_no_instanced_form() =>
        Assert.Null(InstancedShaderSource.TryCreate(Vertex, Fragment, s_names, InstancedShaderSource.ReservedVectors + 9, 1024));

    /// <summary>The built-in shaders the crowd draws with all have an instanced form.</summary>
    [Theory]
    [InlineData("unlit.vert.glsl", "unlit.frag.glsl", "_MainTex _Color")]
    [InlineData("gpuskinning.vert.glsl", "gpuskinning.frag.glsl", "_Color _IsReceiveLight _Pellox_TextureSize_NumPixelsPerFrame _Pellox_FrameIndex_PixelSegmentation _Pellox_RootMotion _Pellox_FrameIndex_PixelSegmentation_Blend_CrossFade _Pellox_RootMotion_CrossFade")]
    public void The_built_in_crowd_shaders_have_an_instanced_form(string vertex, string fragment, string properties)
    {
        // Climbs from the test output folder to the one holding the solution file. Without such a
        // folder the path becomes null and Path.Combine throws, so the loop cannot run forever.
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Client.sln"))) dir = Path.GetDirectoryName(dir)!;
        var shaders = Path.Combine(dir, "content", "Builtin", "Shaders");
        // _MainTex is a texture and cannot be a per-instance value; the matrices are added because
        // they change with each draw.
        var names = new HashSet<string>(properties.Split(' ').Where(p => p != "_MainTex")) { "mvp", "matModel", "matNormal" };
        var s = InstancedShaderSource.TryCreate(File.ReadAllText(Path.Combine(shaders, vertex)), File.ReadAllText(Path.Combine(shaders, fragment)), names, 1024, 1024);
        Assert.NotNull(s);
        Assert.True(s.MaxInstances >= 16, $"{s.MaxInstances} instances a call");
    }
}
