/*
 * Checks materials against a real shader description that the constructor writes to a temporary
 * folder and a headless host loads. Tests get that shader through Shader.Find and build materials
 * on it, so the numbers they expect, such as queue 2450 and glow 0.25, come from the JSON in the
 * constructor. They cover where a value comes from, which keywords select a variant, and when a
 * renderer, a block or a material hands out a copy.
 */
using Orrin.Rendering;

namespace Orrin.Tests.Rendering;

/// <summary>Shaders from the built-in folder, material values and keywords, instance materials and the draw-time value of a property.</summary>
[Collection("Engine")]
public sealed class MaterialTests : IDisposable
{
    readonly TempDir _tmp = new("orrin-shaders");
    readonly HeadlessHost _host;

    public MaterialTests()
    {
        // The folder and its files are written before the host is made, as the host is given this
        // path as its source of built-in shaders.
        Directory.CreateDirectory(Path.Combine(_tmp.Path, "Shaders"));
        File.WriteAllText(Path.Combine(_tmp.Path, "Shaders", "lit.vert"), "#version 330\nvoid main() {}\n");
        File.WriteAllText(Path.Combine(_tmp.Path, "Shaders", "lit.frag"), "#version 330\nvoid main() {}\n");
        File.WriteAllText(Path.Combine(_tmp.Path, "Shaders", "lit.shader.json"), """
            { "name": "Test/Lit", "queue": 2450,
              "properties": [ { "name": "_Glow", "type": "Float", "default": 0.25 },
                              { "name": "_Color", "type": "Color", "default": [1, 0.5, 0, 1] },
                              { "name": "_MainTex", "type": "Texture", "default": "white" } ],
              "keywords": [ "FOG", "SKIN_2", "SKIN_4" ],
              "passes": [ { "vertex": "lit.vert", "fragment": "lit.frag", "blend": "Alpha", "depthWrite": false, "cull": "Off" },
                          { "vertex": "lit.vert", "fragment": "lit.frag" } ] }
            """);
        _host = new HeadlessHost(new EngineSettings { BuiltinPath = _tmp.Path });
    }

    public void Dispose()
    {
        // The host goes first, while the folder it was pointed at still exists.
        _host.Dispose();
        _tmp.Dispose();
    }

    [Fact]
    public void Shaders_come_from_the_builtin_folder_with_their_passes_and_defaults()
    {
        var s = Shader.Find("Test/Lit")!;
        Assert.True(s.IsSupported);
        Assert.Equal(2, s.Passes.Count);
        Assert.Equal((BlendMode.Alpha, false, CullMode.Off), (s.Passes[0].Blend, s.Passes[0].DepthWrite, s.Passes[0].Cull));
        // The second pass in the JSON names its two sources and nothing else, so these are the
        // defaults for blend, depth write and culling.
        Assert.Equal((BlendMode.Off, true, CullMode.Back), (s.Passes[1].Blend, s.Passes[1].DepthWrite, s.Passes[1].Cull));
        Assert.StartsWith("#version 330", s.Passes[0].VertexSource);
        Assert.Null(Shader.Find("Test/Missing"));
        var m = new Material(s);
        Assert.Equal(2450, m.RenderQueue);
        Assert.Equal(0.25f, m.GetFloat("_Glow"));
        Assert.Equal(new Color(1, 0.5f, 0, 1), m.Color);
        // The texture default "white" resolves to the shared built-in texture, not to a new one.
        Assert.Same(Texture2D.White, m.MainTexture);
        // A name that neither the shader nor the material knows reads as zero and does not throw.
        Assert.Equal(0f, m.GetFloat("_NotDeclared"));
        m.RenderQueue = 3100;
        Assert.Equal(3100, m.RenderQueue);
        // Setting -1 drops the material's own queue, so the shader's 2450 shows again.
        m.RenderQueue = -1;
        Assert.Equal(2450, m.RenderQueue);
    }

    [Fact]
    public void Keyword_variants_take_the_known_keywords_in_the_shaders_order()
    {
        var m = new Material(Shader.Find("Test/Lit")!);
        Assert.Equal("", m.VariantKey);
        // Enabled in another order than the shader lists them, with an unknown one between. The
        // key still reads "FOG SKIN_4", so one set of keywords gives one variant whatever the
        // order of the calls.
        m.EnableKeyword("SKIN_4");
        m.EnableKeyword("UNKNOWN");
        m.EnableKeyword("FOG");
        Assert.Equal("FOG SKIN_4", m.VariantKey);
        // A keyword the shader lacks stays on the material, though it is left out of the key.
        Assert.True(m.HasKeyword("UNKNOWN"));
        m.DisableKeyword("FOG");
        Assert.Equal("SKIN_4", m.VariantKey);
    }

    /// <summary>
    /// The rows add up: a later row keeps the layers before it set, so its number shows that the
    /// new layer wins over those below.
    /// </summary>
    public static TheoryData<string, float> Layers => new()
    {
        { "default only", 0.25f },
        { "global", 2f },
        { "material over global", 3f },
        { "block over all", 4f },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void A_drawn_property_comes_from_the_block_then_the_material_then_the_global_then_the_default(string layers, float expected)
    {
        var m = new Material(Shader.Find("Test/Lit")!);
        PropertyBlock? block = null;
        // Lower layers are set whenever a higher one is tested. With the block at 4, the material
        // still holds 3 and the global 2.
        if (layers != "default only") ShaderGlobals.SetFloat("_Glow", 2f);
        if (layers is "material over global" or "block over all") m.SetFloat("_Glow", 3f);
        if (layers == "block over all") { block = new PropertyBlock(); block.SetFloat("_Glow", 4f); }
        // Resolves the value as a draw would; a null block simply falls through to the material.
        Assert.Equal(expected, PropertyResolver.Resolve("_Glow", block, m).Number);
    }

    [Fact]
    public void Instance_materials_are_made_on_first_access_and_kept()
    {
        var go = new SceneObject("R");
        go.Add<MeshFilter>().SharedMesh = Mesh.CreateQuad();
        var r = go.Add<MeshRenderer>();
        var shared = new Material(Shader.Find("Test/Lit")!) { Name = "Lit" };
        shared.EnableKeyword("FOG");
        shared.SetFloat("_Glow", 9);
        r.SharedMaterial = shared;
        var copy = r.SharedMaterials;
        // Writes to the returned array, which must not reach the renderer's own list.
        copy[0] = null;
        Assert.Same(shared, r.SharedMaterial);

        // First access makes the copy and puts it in the renderer's slot, so SharedMaterial
        // returns the instance from then on.
        var inst = r.Material!;
        Assert.NotSame(shared, inst);
        Assert.Equal("Lit (Instance)", inst.Name);
        Assert.Equal(9f, inst.GetFloat("_Glow"));
        Assert.True(inst.HasKeyword("FOG"));
        Assert.Same(inst, r.Material);
        Assert.Same(inst, r.SharedMaterial);
        // The shared material keeps its 9, so changing one object's instance leaves others that
        // use the original as they were.
        inst.SetFloat("_Glow", 1);
        Assert.Equal(9f, shared.GetFloat("_Glow"));
    }

    [Fact]
    public void Property_blocks_are_copied_in_and_out_and_null_clears()
    {
        var r = new SceneObject("R").Add<MeshRenderer>();
        var b = new PropertyBlock();
        b.SetColor("_Color", Color.Black);
        r.PropertyBlock = b;
        // Changing the block after handing it over has no effect; a new value must be assigned to
        // the renderer again.
        b.SetColor("_Color", Color.White);
        Assert.Equal(Color.Black, r.PropertyBlock!.GetColor("_Color"));
        // The getter gives a fresh copy too, so this white is lost and the next read is still
        // black.
        r.PropertyBlock!.SetColor("_Color", Color.White);
        Assert.Equal(Color.Black, r.PropertyBlock!.GetColor("_Color"));
        r.PropertyBlock = null;
        Assert.Null(r.PropertyBlock);
    }

    [Fact]
    public void A_material_asset_reads_its_shader_queue_keywords_and_values()
    {
        var tex = new Texture2D(2, 2) { Name = "grass" };
        // Textures are stored by name and looked up through the callback, which returns null for a
        // name it does not know.
        var m = Material.FromJson("""
            { "shader": "Test/Lit", "queue": 3000, "keywords": ["FOG"],
              "floats": { "_Glow": 0.75 }, "colors": { "_Color": [0, 1, 0, 1] },
              "vectors": { "_Wind": [1, 2, 3, 4] }, "textures": { "_MainTex": "grass" } }
            """, name => name == "grass" ? tex : null)!;
        Assert.Equal("Test/Lit", m.ShaderName);
        Assert.Equal(3000, m.RenderQueue);
        Assert.Equal("FOG", m.VariantKey);
        Assert.Equal(0.75f, m.GetFloat("_Glow"));
        Assert.Equal(new Color(0, 1, 0, 1), m.Color);
        // The shader does not declare _Wind, yet the material keeps the value and can return it.
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("_Wind"));
        Assert.Same(tex, m.MainTexture);
        // Malformed JSON gives null and does not throw, so callers have to check the result.
        Assert.Null(Material.FromJson("{ not json"));
    }

    [Fact]
    public void A_copied_material_keeps_values_keywords_queue_and_name_and_a_new_shader_keeps_values_by_name()
    {
        var m = new Material(Shader.Find("Test/Lit")!) { Name = "A", RenderQueue = 3005 };
        m.SetFloat("_Glow", 5);
        m.EnableKeyword("SKIN_2");
        var c = new Material(m);
        Assert.Equal(("A", 3005, 5f, true), (c.Name, c.RenderQueue, c.GetFloat("_Glow"), c.HasKeyword("SKIN_2")));
        // No shader of this name is in the temporary folder. The material still gets a Shader
        // object, marked unsupported, whereas Shader.Find gives null for a missing name.
        c.ShaderName = "Unlit/Transparent Colored";
        Assert.False(c.Shader.IsSupported);
        Assert.Equal(5f, c.GetFloat("_Glow"));
        // The queue was set on the material itself, so a change of shader does not replace it.
        Assert.Equal(3005, c.RenderQueue);
    }
}
