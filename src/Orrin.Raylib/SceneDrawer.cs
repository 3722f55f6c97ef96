/*
 * Carries out the renderer's target, clear, draw and blit commands on the GPU. BeginFrame comes
 * first in a frame, then the commands in their order. Draws and blits find their GL objects
 * through Upload, TextureId, Target and ProgramFor, which fill the caches, and then meet in
 * DrawPass, which sets the state, uniforms and attributes of one pass and issues one GL call.
 * _target holds where drawing goes, and EndScene gives the 2D batch its state back. The caches
 * hold GL handles, so calls need the open window's context; DropDead and Dispose free them.
 */
using System.Runtime.InteropServices;
using Orrin.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlShader = Raylib_cs.Shader;
using Num = System.Numerics;
using Material = Orrin.Rendering.Material;
using BlendMode = Orrin.Rendering.BlendMode;

namespace Orrin.Raylib;

/// <summary>
/// Draws the scene's commands through rlgl: meshes in vertex arrays with every channel as an attribute, textures
/// (R8G8B8A8 and R16G16B16A16), framebuffers for render textures, blits, and each pass's blend, depth and cull state.
/// Uploads are lazy and keyed by instance id and version; shader variants are compiled when first drawn.
/// The engine's matrices go to GL unchanged: projections keep x and y, so the engine's clockwise front faces are
/// GL's counter-clockwise "back" faces, and culling the engine's back faces culls GL's front.
/// </summary>
internal sealed unsafe class SceneDrawer : IDisposable
{
    const int GlFloat = 0x1406;
    /// <summary>
    /// These are rlgl's own numbers for the two faces, not GL enum values. DrawPass pairs them
    /// crosswise with the engine's cull modes.
    /// </summary>
    const int CullGlFront = 0, CullGlBack = 1;

    /// <summary>
    /// TextureId reuses Id while Version equals the texture's own version, and replaces the GL
    /// texture otherwise.
    /// </summary>
    sealed class TextureEntry { public uint Id; public int Version; public int Width, Height; public bool Half; }
    /// <summary>
    /// Target compares Width, Height and Format with the render texture's, and a difference in one
    /// of them rebuilds the whole entry.
    /// </summary>
    sealed class TargetEntry { public uint Fbo, Color, Depth; public int Width, Height; public RenderTextureFormat Format; }
    /// <summary>
    /// Buffers is keyed by shader attribute name, so DrawPass can match it against what a program
    /// reads. Groups holds one index buffer and index count per triangle group, in the mesh's group
    /// order; an empty group keeps its place with buffer 0 and count 0.
    /// </summary>
    sealed class MeshEntry { public uint Vao; public int Version; public readonly Dictionary<string, (uint Vbo, int Size)> Buffers = new(); public readonly List<(uint Ebo, int Count)> Groups = new(); }
    sealed class Program
    {
        public RlShader Shader;
        /// <summary>
        /// False when compiling failed. Callers then draw with Fallback() instead, and Dispose
        /// leaves the shader alone.
        /// </summary>
        public bool Valid;
        /// <summary>
        /// Locations by name, asked from GL once. A name the program lacks is stored as -1, so it
        /// isn't asked for again either.
        /// </summary>
        public readonly Dictionary<string, int> Uniforms = new();
        public readonly Dictionary<string, int> Attributes = new();
        /// <summary>For the instanced form: its per-instance uniforms, their property ids (0 for the matrices) and value buffers.</summary>
        public InstancedShaderSource? Instanced;
        /// <summary>
        /// Ids, Locations and Data run parallel to Instanced.Uniforms: index j means the same
        /// uniform in all of them.
        /// </summary>
        public int[] Ids = [];
        /// <summary>The block properties the instanced form takes per instance (the rest are the material's, alike for all).</summary>
        public int[] BlockIds = [];
        public int[] Locations = [];
        /// <summary>
        /// One buffer per uniform with room for MaxInstances values. FillInstances overwrites it
        /// for each chunk and SetInstances uploads it, so its content is good for one draw call.
        /// </summary>
        public float[][] Data = [];
    }

    /// <summary>
    /// The vertex inputs a shader may declare, with the float count of each. DrawPass describes the
    /// buffers to GL with these sizes, so they must equal the sizes that Upload and the billboard
    /// draw hand to Buffer under the same names.
    /// </summary>
    static readonly (string Name, int Size)[] s_attributes =
    [
        ("vertexPosition", 3), ("vertexTexCoord", 2), ("vertexNormal", 3), ("vertexColor", 4), ("vertexTangent", 4), ("vertexTexCoord2", 2),
        ("vertexChannel0", 4), ("vertexChannel1", 4), ("vertexChannel2", 4), ("vertexChannel3", 4),
    ];

    /// <summary>
    /// The plain textured shader, for engine shaders without passes, for programs that did not
    /// compile and for billboards. Its input names are those of s_attributes, and mvp is set by
    /// DrawPass.
    /// </summary>
    const string FallbackVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main() { fragTexCoord = vertexTexCoord; fragColor = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The product of three colours: where texture, _Color or vertex colour is missing, DrawPass
    /// supplies white for it, which leaves the other factors unchanged.
    /// </summary>
    const string FallbackFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main() { finalColor = texture(_MainTex, fragTexCoord) * _Color * fragColor; }
        """;

    readonly Dictionary<int, TextureEntry> _textures = new();
    readonly Dictionary<int, TargetEntry> _targets = new();
    readonly Dictionary<int, MeshEntry> _meshes = new();
    /// <summary>
    /// Keyed by shader instance id, pass index and variant key. Failed programs are kept as well,
    /// so a broken shader is compiled and reported once and not at each draw.
    /// </summary>
    readonly Dictionary<(int, int, string), Program> _programs = new();
    /// <summary>
    /// The engine object behind each cached mesh, texture and target. The references are weak so
    /// that the caches do not keep an object alive; DropDead uses them to see what can be freed.
    /// </summary>
    readonly Dictionary<int, WeakReference<EngineObject>> _owners = new();
    Program? _fallback;
    MeshEntry? _blitQuad;
    /// <summary>
    /// Held here because _owners has only a weak reference to it: were the mesh collected, DropDead
    /// would free the buffers that _blitQuad still names.
    /// </summary>
    Orrin.Rendering.Mesh? _blitMesh;
    /// <summary>
    /// The render texture being drawn into, or null for the screen.
    /// </summary>
    RenderTexture? _target;
    /// <summary>
    /// Not applied to the viewport; Blit keeps it to hand the whole previous target command back to
    /// SetTarget.
    /// </summary>
    Rect _targetRect;
    /// <summary>
    /// Set by the frame's first scene draw, which flushes the 2D batch before it goes to GL
    /// directly, so that geometry queued earlier is also drawn earlier.
    /// </summary>
    bool _drewScene;
    int _frame;

    static readonly int s_mainTex = Orrin.Rendering.Shader.IdOf("_MainTex");
    static readonly int s_color = Orrin.Rendering.Shader.IdOf("_Color");

    /// <summary>
    /// Called directly for clearing depth alone, since rlgl's ClearScreenBuffers clears colour and
    /// depth together.
    /// </summary>
    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    static extern void GlClear(uint mask);

    [DllImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    static extern void GlGetIntegerv(uint name, int* value);

    /// <summary>
    /// GL counts these limits in single components; InstancedProgram divides them by 4 to get vec4
    /// slots.
    /// </summary>
    const uint GlMaxVertexUniformComponents = 0x8B4A, GlMaxFragmentUniformComponents = 0x8B49;

    /// <summary>
    /// A null value records that this shader, pass, variant and set of ids has no usable instanced
    /// form, so the attempt is not repeated.
    /// </summary>
    readonly Dictionary<(int, int, string, uint), Program?> _instanced = new();
    /// <summary>
    /// Scratch list that InstancedProgram has filled anew for each query; it is copied before it
    /// goes into a program.
    /// </summary>
    readonly List<int> _ids = new();

    /// <summary>GL draw calls of renderers since the frame began (an instanced call counts once).</summary>
    public int DrawCalls { get; private set; }

    public void BeginFrame()
    {
        _frame++;
        DrawCalls = 0;
        // Only the field is reset and no framebuffer is bound. That works because the renderer
        // ends a frame that is still inside a render texture with a SetTarget to the screen.
        _target = null;
        _drewScene = false;
        // Every 60th frame, before its commands are drawn, the caches are swept for objects that
        // are gone.
        if (_frame % 60 == 0) DropDead();
    }

    /// <summary>Whether commands go into a render texture now (the UI's 2D drawing assumes the screen).</summary>
    public bool HasTarget => _target is not null;

    public void SetTarget(SetTargetCommand c)
    {
        // Geometry still waiting in the 2D batch belongs to the old target, so it must be drawn
        // before the framebuffer changes.
        Rlgl.DrawRenderBatchActive();
        // A destroyed render texture counts as no target, and drawing goes to the screen.
        _target = c.Target is { } t && t.IsAlive ? t : null;
        _targetRect = c.PixelRect;
        if (_target is null)
        {
            Rlgl.DisableFramebuffer();
            Rlgl.Viewport(0, 0, Rl.GetRenderWidth(), Rl.GetRenderHeight());
            Restore2D();
            return;
        }
        // Target may create the framebuffer and changes the binding while doing so, and with a
        // cached entry it binds nothing. The explicit bind after it covers both cases.
        var e = Target(_target);
        Rlgl.EnableFramebuffer(e.Fbo);
        Rlgl.Viewport(0, 0, e.Width, e.Height);
    }

    /// <summary>Clears a rect of the current render texture (colour and depth, or depth only).</summary>
    public void Clear(ClearCommand c, bool onScreen)
    {
        // The clear takes effect at once, so 2D geometry queued before it has to be drawn first or
        // it would appear on top of the cleared area.
        Rlgl.DrawRenderBatchActive();
        var w = onScreen ? Rl.GetRenderWidth() : _target!.Width;
        var h = onScreen ? Rl.GetRenderHeight() : _target!.Height;
        // The edges are rounded, not the size, so that rects sharing an edge neither overlap nor
        // leave a gap. With x 10.4 and width 20.2 the edges are 10.4 and 30.6, which gives pixels
        // 10 to 31, a width of 21.
        var x0 = Math.Clamp((int)MathF.Round(c.PixelRect.x), 0, w);
        var y0 = Math.Clamp((int)MathF.Round(c.PixelRect.y), 0, h);
        var x1 = Math.Clamp((int)MathF.Round(c.PixelRect.XMax), 0, w);
        var y1 = Math.Clamp((int)MathF.Round(c.PixelRect.YMax), 0, h);
        if (x1 <= x0 || y1 <= y0) return;
        // A GL clear ignores the viewport but respects the scissor, so the scissor is what limits
        // it to the rect.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, y0, x1 - x0, y1 - y0);
        // GL clears depth only while depth writing is on, and an earlier draw may have turned it
        // off.
        Rlgl.EnableDepthMask();
        if (c.ColorToo)
        {
            var (r, g, b, a) = c.Color.ToBytes();
            Rlgl.ClearColor(r, g, b, a);
            Rlgl.ClearScreenBuffers();
        }
        else GlClear(0x100);
        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// Draws one triangle group of a renderer's mesh, once per shader pass or with the one pass the
    /// command names. Each pass goes through DrawPass with the matrices and property block of the
    /// command.
    /// </summary>
    public void Draw(DrawRendererCommand d)
    {
        if (!_drewScene) { Rlgl.DrawRenderBatchActive(); _drewScene = true; }
        var mesh = Upload(d.Mesh);
        // No mesh buffers, a group the mesh does not have, or an empty group: nothing is drawn.
        // EndScene is not needed here, since none of the state it restores has been touched yet.
        if (mesh is null || d.Group >= mesh.Groups.Count || mesh.Groups[d.Group].Count == 0) return;
        var vp = d.Viewport;
        // The size is kept at 1 pixel or more, so a viewport of width 0.4, which truncates to 0,
        // still gives a valid one.
        Rlgl.Viewport((int)vp.x, (int)vp.y, Math.Max(1, (int)vp.width), Math.Max(1, (int)vp.height));
        var passes = d.Material.Shader.Passes;
        // Matrices apply from right to left: model to world, world to camera, camera to clip
        // space.
        var mvp = d.Camera.Projection * d.Camera.View * d.Model;
        if (passes.Count == 0)
        {
            // Without a pass there is no render state to follow, so the queue decides: from
            // RenderList.SortedFrom on, the draw is alpha blended and does not write depth.
            DrawPass(Fallback(), null, d.Material, d.Block, d.Renderer, mesh, d.Group, mvp, d.Model, d.Camera.View, d.Camera.Projection, d.Queue >= RenderList.SortedFrom);
        }
        else
        {
            for (var p = 0; p < passes.Count; p++)
            {
                // A negative Pass means all passes, in the shader's order.
                if (d.Pass >= 0 && p != d.Pass) continue;
                var prog = ProgramFor(d.Material.Shader, p, d.Material.VariantKey);
                // When the program did not compile, the fallback takes its place but the pass's
                // own blend, depth and cull state still applies.
                DrawPass(prog.Valid ? prog : Fallback(), passes[p], d.Material, d.Block, d.Renderer, mesh, d.Group, mvp, d.Model, d.Camera.View, d.Camera.Projection, false);
            }
        }
        EndScene();
    }

    /// <summary>
    /// Draws a batch the instance batcher grouped: with the instanced form of the shader, one call per chunk that
    /// fits its uniform arrays; without one (or for a single draw), each draw alone.
    /// </summary>
    public void Draw(IReadOnlyList<RenderCommand> commands, IReadOnlyList<int> batch)
    {
        // The first draw stands for the whole batch: its mesh, group, material, viewport and
        // camera view serve for all instances. Only what FillInstances writes may differ between
        // the draws.
        var first = (DrawRendererCommand)commands[batch[0]];
        if (batch.Count == 1 || InstanceBatcher.SinglePass(first) is not { } pass || InstancedProgram(first) is not { } prog)
        {
            for (var i = 0; i < batch.Count; i++) Draw((DrawRendererCommand)commands[batch[i]]);
            return;
        }
        if (!_drewScene) { Rlgl.DrawRenderBatchActive(); _drewScene = true; }
        var mesh = Upload(first.Mesh);
        if (mesh is null || first.Group >= mesh.Groups.Count || mesh.Groups[first.Group].Count == 0) return;
        var vp = first.Viewport;
        Rlgl.Viewport((int)vp.x, (int)vp.y, Math.Max(1, (int)vp.width), Math.Max(1, (int)vp.height));
        var max = prog.Instanced!.MaxInstances;
        // The batch is cut into chunks that fit the uniform arrays. With 250 draws and room for
        // 100, the calls draw 100, 100 and 50 instances.
        for (var at = 0; at < batch.Count; at += max)
        {
            var n = Math.Min(max, batch.Count - at);
            FillInstances(prog, commands, batch, at, n);
            // The mvp argument is left at default because InstancedProgram asks for mvp as a
            // per-instance array, which FillInstances has just filled from each draw's own
            // matrices.
            DrawPass(prog, pass, first.Material, first.Block, first.Renderer, mesh, first.Group, default, first.Model, first.Camera.View, first.Camera.Projection, false, instances: n);
        }
        EndScene();
    }

    /// <summary>
    /// The instanced form of the draw's shader pass and variant for the per-instance values its block sets, compiled
    /// when first asked for; null when it has none. Values the block does not set are the material's, the same for
    /// every draw of the batch, and stay plain uniforms.
    /// </summary>
    Program? InstancedProgram(DrawRendererCommand d)
    {
        var shader = d.Material.Shader;
        var pass = d.Pass >= 0 ? d.Pass : 0;
        InstanceBatcher.BlockPerInstanceIds(d, _ids);
        // Adding the products makes the signature independent of the order of the ids. Different
        // sets can meet in one sum: {1, 4} and {2, 3} both give 5 times the factor. This is why a
        // hit in the cache is checked against BlockIds below.
        uint signature = 0;
        foreach (var id in _ids) signature += (uint)id * 2654435761u;
        var key = (shader.InstanceId, pass, d.Material.VariantKey, signature);
        if (_instanced.TryGetValue(key, out var p))
        {
            // Another set of ids with the same signature draws one by one rather than with the wrong arrays.
            if (p is null || p.BlockIds.Length != _ids.Count) return null;
            // The counts are equal at this point, so finding each of the program's ids in the list
            // shows that both hold the same set.
            foreach (var id in p.BlockIds)
                if (!_ids.Contains(id)) return null;
            return p;
        }
        var sp = shader.Passes[pass];
        // The pass's own defines come first, then the variant's keywords, which the key holds
        // separated by spaces. An empty key must add nothing, as splitting it would give one empty
        // keyword.
        var defines = sp.Defines.Concat(d.Material.VariantKey.Length == 0 ? [] : d.Material.VariantKey.Split(' ')).ToArray();
        var blockIds = _ids.ToArray();
        // The three matrices that depend on the model differ from draw to draw, so they are asked
        // for per instance whatever the block sets.
        var names = new HashSet<string>(StringComparer.Ordinal) { "mvp", "matModel", "matNormal" };
        foreach (var prop in shader.Properties)
            if (blockIds.Contains(prop.Id)) names.Add(prop.Name);
        // The limits come from the GL driver in components and are passed on as vec4 counts: 4096
        // components are 1024 vec4s.
        int vertexComponents = 0, fragmentComponents = 0;
        GlGetIntegerv(GlMaxVertexUniformComponents, &vertexComponents);
        GlGetIntegerv(GlMaxFragmentUniformComponents, &fragmentComponents);
        var source = InstancedShaderSource.TryCreate(WithDefines(sp.VertexSource, defines), WithDefines(sp.FragmentSource, defines), names, vertexComponents / 4, fragmentComponents / 4);
        p = null;
        if (source is not null)
        {
            // The null name keeps Compile silent, as a failure here is no error: it is warned
            // about below, p stays null and the draws go one by one.
            var compiled = Compile(source.Vertex, source.Fragment, null);
            if (!compiled.Valid) EngineLog.Warning($"Shader {shader.Name} pass {pass} [{d.Material.VariantKey}] has no instanced form here; its renderers draw one by one.");
            else
            {
                compiled.Instanced = source;
                compiled.BlockIds = blockIds;
                // The ids, value buffers and locations are built from source.Uniforms in the same
                // order, which FillInstances and SetInstances rely on. Each buffer is sized for a
                // full chunk: with 50 instances a mat4 takes 800 floats.
                compiled.Ids = source.Uniforms.Select(u => u.Name is "mvp" or "matModel" or "matNormal" ? 0 : Orrin.Rendering.Shader.IdOf(u.Name)).ToArray();
                compiled.Data = source.Uniforms.Select(u => new float[source.MaxInstances * Width(u.Type)]).ToArray();
                compiled.Locations = source.Uniforms.Select(u => Rl.GetShaderLocation(compiled.Shader, InstancedShaderSource.ArrayName(u.Name))).ToArray();
                p = compiled;
            }
        }
        // Stored even when null, so that a form that cannot be had is neither generated nor warned
        // about again under this key.
        _instanced[key] = p;
        return p;
    }

    /// <summary>
    /// Floats per instance for a uniform type. It has to agree with the strides FillInstances
    /// writes and the types SetInstances uploads, where anything but mat4 and vec4 is a single
    /// float as well.
    /// </summary>
    static int Width(string glslType) => glslType switch { "mat4" => 16, "vec4" => 4, _ => 1 };

    /// <summary>Writes each per-instance uniform's values of the draws batch[at..at+n) into the program's buffers.</summary>
    static void FillInstances(Program prog, IReadOnlyList<RenderCommand> commands, IReadOnlyList<int> batch, int at, int n)
    {
        var uniforms = prog.Instanced!.Uniforms;
        for (var j = 0; j < uniforms.Count; j++)
        {
            var u = uniforms[j];
            var buf = prog.Data[j];
            for (var k = 0; k < n; k++)
            {
                var d = (DrawRendererCommand)commands[batch[at + k]];
                // Id 0 marks a matrix computed from the draw itself, so no property is looked up
                // for it.
                var v = prog.Ids[j] == 0 ? default : PropertyResolver.Resolve(prog.Ids[j], d.Block, d.Material);
                switch (u.Type)
                {
                    case "mat4":
                        // The first three are computed for this draw, just as DrawPass computes
                        // them for a single one; other names are matrix properties.
                        var m = u.Name switch
                        {
                            "mvp" => d.Camera.Projection * d.Camera.View * d.Model,
                            "matModel" => d.Model,
                            "matNormal" => d.Model.Inverse.Transpose,
                            _ => v.Matrix,
                        };
                        WriteMatrix(buf, k * 16, m);
                        break;
                    case "vec4":
                        // A number set where the shader has a vec4 fills x and leaves the rest 0:
                        // 2 becomes (2, 0, 0, 0).
                        var q = v.Kind is PropertyKind.Float or PropertyKind.Int ? new Vector4(v.Number, 0, 0, 0) : v.Vector;
                        buf[k * 4] = q.x; buf[k * 4 + 1] = q.y; buf[k * 4 + 2] = q.z; buf[k * 4 + 3] = q.w;
                        break;
                    default:
                        // The reverse case: a float uniform given a vector or colour takes its
                        // first component.
                        buf[k] = v.Kind is PropertyKind.Float or PropertyKind.Int ? v.Number : v.Vector.x;
                        break;
                }
            }
        }
    }

    /// <summary>The engine matrix as System.Numerics lays out <see cref="ToGl"/>'s result, which Raylib hands to GL as it does one matrix.</summary>
    static void WriteMatrix(float[] buf, int o, Matrix4x4 m)
    {
        // Row r, column c goes to o + r * 4 + c. For the third instance o is 32, so m13 lands at
        // 39.
        buf[o] = m.m00; buf[o + 1] = m.m01; buf[o + 2] = m.m02; buf[o + 3] = m.m03;
        buf[o + 4] = m.m10; buf[o + 5] = m.m11; buf[o + 6] = m.m12; buf[o + 7] = m.m13;
        buf[o + 8] = m.m20; buf[o + 9] = m.m21; buf[o + 10] = m.m22; buf[o + 11] = m.m23;
        buf[o + 12] = m.m30; buf[o + 13] = m.m31; buf[o + 14] = m.m32; buf[o + 15] = m.m33;
    }

    /// <summary>Hands the filled buffers of the first <paramref name="n"/> instances to the program's arrays.</summary>
    static void SetInstances(Program prog, int n)
    {
        // Uniform calls act on the shader in use, so DrawPass makes this call after EnableShader
        // and before the draw. The first n values of each buffer must have been filled for this
        // chunk.
        var uniforms = prog.Instanced!.Uniforms;
        for (var j = 0; j < uniforms.Count; j++)
        {
            var loc = prog.Locations[j];
            // GL gives -1 for a uniform the compiled program does not use, and there is nothing to
            // set then.
            if (loc < 0) continue;
            fixed (float* p = prog.Data[j])
            {
                switch (uniforms[j].Type)
                {
                    case "mat4": Rlgl.SetUniformMatrices(loc, (Num.Matrix4x4*)p, n); break;
                    case "vec4": Rlgl.SetUniform(loc, p, (int)ShaderUniformDataType.Vec4, n); break;
                    default: Rlgl.SetUniform(loc, p, (int)ShaderUniformDataType.Float, n); break;
                }
            }
        }
    }

    static readonly Material s_billboard = new("Hidden/Billboards") { Name = "Billboards" };
    /// <summary>
    /// Reused by all billboard draws; each clears it first so that no earlier texture remains.
    /// </summary>
    readonly PropertyBlock _billboardBlock = new();

    /// <summary>
    /// Camera-facing quads in the scene pass: uploaded for this draw alone (they change every frame), drawn with the
    /// plain textured shader through the camera's matrices, alpha blended, depth tested and not written.
    /// </summary>
    public void Draw(DrawBillboardsCommand d)
    {
        var n = d.Positions.Length;
        if (d.Triangles.Length == 0 || n == 0) return;
        // Indices are 16 bits wide and reach vertices 0 to 65535. At four vertices a quad, 65536
        // vertices are 16384 particles.
        if (n > ushort.MaxValue + 1)
        {
            EngineLog.Error($"{n / 4} particles in one system; more than 16384 are not drawn.");
            return;
        }
        if (!_drewScene) { Rlgl.DrawRenderBatchActive(); _drewScene = true; }
        var vp = d.Viewport;
        Rlgl.Viewport((int)vp.x, (int)vp.y, Math.Max(1, (int)vp.width), Math.Max(1, (int)vp.height));
        var clipped = false;
        if (d.Clip is { } c)
        {
            // The clip rect is widened to whole pixels so that partly covered ones stay: 10.3 to
            // 20.2 becomes 10 to 21.
            var x0 = (int)MathF.Floor(c.x);
            var y0 = (int)MathF.Floor(c.y);
            var x1 = (int)MathF.Ceiling(c.XMax);
            var y1 = (int)MathF.Ceiling(c.YMax);
            // An empty clip shows nothing, but the viewport has already been changed, so EndScene
            // must still run.
            if (x1 <= x0 || y1 <= y0) { EndScene(); return; }
            // GL's scissor counts from the bottom left, as the engine's clip rect does.
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x0, y0, x1 - x0, y1 - y0);
            clipped = true;
        }
        // This entry never enters _meshes. It is freed at the end of this method, and DropDead
        // knows nothing of it.
        var e = new MeshEntry { Vao = Rlgl.LoadVertexArray() };
        Rlgl.EnableVertexArray(e.Vao);
        var pos = new float[n * 3];
        var uv = new float[n * 2];
        var col = new float[n * 4];
        for (var i = 0; i < n; i++)
        {
            var p = d.Positions[i];
            pos[i * 3] = p.x; pos[i * 3 + 1] = p.y; pos[i * 3 + 2] = p.z;
            // A vertex without a texture coordinate gets (0, 0), and one without a colour gets
            // white.
            var t = i < d.Uvs.Length ? d.Uvs[i] : default;
            uv[i * 2] = t.x; uv[i * 2 + 1] = t.y;
            var k = i < d.Colors.Length ? d.Colors[i] : new Color32(255, 255, 255, 255);
            col[i * 4] = k.r / 255f; col[i * 4 + 1] = k.g / 255f; col[i * 4 + 2] = k.b / 255f; col[i * 4 + 3] = k.a / 255f;
        }
        Buffer(e, "vertexPosition", pos, n, 3);
        Buffer(e, "vertexTexCoord", uv, n, 2);
        Buffer(e, "vertexColor", col, n, 4);
        // Indices left over after the last whole triangle are dropped: 8 indices give 6. Those
        // kept are clamped to existing vertices, so GL does not read past the buffers.
        var idx = new ushort[d.Triangles.Length / 3 * 3];
        for (var i = 0; i < idx.Length; i++) idx[i] = (ushort)Math.Clamp(d.Triangles[i], 0, n - 1);
        uint ebo = 0;
        fixed (ushort* pi = idx) ebo = Rlgl.LoadVertexBufferElement(pi, idx.Length * sizeof(ushort), false);
        e.Groups.Add((ebo, idx.Length));
        Rlgl.DisableVertexArray();
        _billboardBlock.Clear();
        _billboardBlock.SetTexture(s_mainTex, d.Texture);
        // There is no model matrix: the positions are taken as world space, and DrawPass gets the
        // identity for it.
        var mvp = d.Camera.Projection * d.Camera.View;
        // The null pass together with transparent selects alpha blending and no depth writing. The
        // null renderer leaves out light probes and lightmap, and keeps the call out of DrawCalls.
        DrawPass(Fallback(), null, s_billboard, _billboardBlock, null, e, 0, mvp, Matrix4x4.Identity, d.Camera.View, d.Camera.Projection, transparent: true);
        Free(e);
        // EndScene does not touch the scissor, so it has to be switched off here or it would clip
        // whatever is drawn next.
        if (clipped) Rlgl.DisableScissorTest();
        EndScene();
    }

    /// <summary>
    /// Draws the source texture over the whole destination with a material's passes, or with a
    /// plain copy when none is given. A missing or destroyed destination means the screen.
    /// </summary>
    public void Blit(BlitCommand b)
    {
        Rlgl.DrawRenderBatchActive();
        // _target itself stays unchanged during the blit; the saved values go to SetTarget at the
        // end, which binds the earlier framebuffer again.
        var previous = _target;
        var previousRect = _targetRect;
        int w, h;
        if (b.Destination is { } dst && dst.IsAlive)
        {
            var e = Target(dst);
            Rlgl.EnableFramebuffer(e.Fbo);
            (w, h) = (e.Width, e.Height);
        }
        else
        {
            Rlgl.DisableFramebuffer();
            (w, h) = (Rl.GetRenderWidth(), Rl.GetRenderHeight());
        }
        Rlgl.Viewport(0, 0, w, h);
        var quad = BlitQuad();
        var block = new PropertyBlock();
        block.SetTexture(s_mainTex, b.Source);
        // One texel's size in texture coordinates, then the size in pixels: a 256 by 128 source
        // gives (1/256, 1/128, 256, 128). Blur shaders step to neighbouring texels with the first
        // two.
        block.SetVector("_MainTex_TexelSize", new Vector4(1f / b.Source.Width, 1f / b.Source.Height, b.Source.Width, b.Source.Height));
        var mat = b.Material ?? s_copy;
        var passes = mat.Shader.Passes;
        if (passes.Count == 0) DrawPass(Fallback(), null, mat, block, null, quad, 0, Matrix4x4.Identity, Matrix4x4.Identity, Matrix4x4.Identity, Matrix4x4.Identity, false, blit: true);
        else
            for (var p = 0; p < passes.Count; p++)
            {
                if (b.Pass >= 0 && p != b.Pass) continue;
                var prog = ProgramFor(mat.Shader, p, mat.VariantKey);
                DrawPass(prog.Valid ? prog : Fallback(), passes[p], mat, block, null, quad, 0, Matrix4x4.Identity, Matrix4x4.Identity, Matrix4x4.Identity, Matrix4x4.Identity, false, blit: true);
            }
        EndScene();
        // Back to the target the commands were drawing into.
        SetTarget(new SetTargetCommand(previous, previousRect));
    }

    static readonly Material s_copy = new("Hidden/Copy") { Name = "Copy" };

    /// <summary>
    /// The one place that issues scene draw calls. It sets the render state, fills the uniforms,
    /// binds the vertex channels, draws and unbinds again. Blend, depth and cull are left as the
    /// pass wanted them, so the caller has to finish with EndScene. An instances value above 0
    /// draws that many copies from the arrays filled beforehand.
    /// </summary>
    void DrawPass(Program prog, ShaderPass? pass, Material mat, PropertyBlock? block, Renderer? renderer, MeshEntry mesh, int group,
        Matrix4x4 mvp, Matrix4x4 model, Matrix4x4 view, Matrix4x4 proj, bool transparent, bool blit = false, int instances = 0)
    {
        // The pass's settings win; without a pass, transparent chooses between alpha blending
        // without depth writes and opaque drawing with them. A blit ignores culling and depth in
        // either case, as its quad must cover the whole target.
        var blend = pass?.Blend ?? (transparent ? BlendMode.Alpha : BlendMode.Off);
        var cull = blit ? CullMode.Off : pass?.Cull ?? CullMode.Back;
        var depthTest = !blit && (pass?.DepthTest ?? true);
        var depthWrite = !blit && (pass?.DepthWrite ?? !transparent);
        switch (blend)
        {
            case BlendMode.Off: Rlgl.DisableColorBlend(); break;
            case BlendMode.Alpha: Rlgl.EnableColorBlend(); Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha); break;
            case BlendMode.Additive: Rlgl.EnableColorBlend(); Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive); break;
            case BlendMode.Multiply: Rlgl.EnableColorBlend(); Rlgl.SetBlendMode(Raylib_cs.BlendMode.Multiplied); break;
        }
        if (depthTest) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest();
        if (depthWrite) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
        switch (cull)
        {
            case CullMode.Off: Rlgl.DisableBackfaceCulling(); break;
            case CullMode.Back: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(CullGlFront); break;
            case CullMode.Front: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(CullGlBack); break;
        }

        // The uniform calls below act on the shader in use, so this must come before them.
        Rlgl.EnableShader(prog.Shader.Id);
        SetMatrix(prog, "mvp", mvp);
        SetMatrix(prog, "matModel", model);
        SetMatrix(prog, "matView", view);
        SetMatrix(prog, "matProjection", proj);
        // The inverse transpose keeps normals perpendicular to their surface under uneven scale:
        // where the model stretches x by 2, the normal's x is multiplied by 0.5.
        SetMatrix(prog, "matNormal", model.Inverse.Transpose);
        // The next free texture slot. SetValue takes one for each texture it binds and counts up,
        // and the loop after the draw releases as many.
        var unit = 0;
        // Declared properties, and for a stand-in shader the two the fallback reads.
        if (mat.Shader.Properties.Count == 0)
        {
            // A texture that is unset or null becomes white, and so does a _Color that is no
            // colour or vector, so the mesh shows its other colours and not black.
            SetValue(prog, "_MainTex", PropertyResolver.TryResolve(s_mainTex, block, mat, out var t) && t.Texture is not null ? t : PropertyValue.Of(Orrin.Rendering.Texture2D.White), ref unit);
            SetValue(prog, "_Color", PropertyResolver.TryResolve(s_color, block, mat, out var c) && c.Kind is PropertyKind.Color or PropertyKind.Vector ? c : PropertyValue.Of(Color.White), ref unit);
        }
        foreach (var p in mat.Shader.Properties)
            if (PropertyResolver.TryResolve(p.Id, block, mat, out var v)) SetValue(prog, p.Name, v, ref unit);
        // Values set in the block that the shader does not declare as properties, such as Blit's
        // _MainTex_TexelSize, still reach the uniform of that name, provided NameOf knows the id.
        if (block is not null)
            foreach (var (id, v) in block.All)
                if (!mat.Shader.HasProperty(id) && NameOf(id) is { } n) SetValue(prog, n, v, ref unit);
        SetLighting(prog, renderer, ref unit);
        if (instances > 0) SetInstances(prog, instances);

        Rlgl.EnableVertexArray(mesh.Vao);
        foreach (var (name, size) in s_attributes)
        {
            var loc = Attribute(prog, name);
            // The program does not read this channel, so its buffer need not be bound.
            if (loc < 0) continue;
            if (mesh.Buffers.TryGetValue(name, out var buf))
            {
                Rlgl.EnableVertexBuffer(buf.Vbo);
                Rlgl.SetVertexAttribute((uint)loc, size, GlFloat, false, 0, 0);
                Rlgl.EnableVertexAttribute((uint)loc);
            }
            else
            {
                // The mesh lacks a channel the shader reads, so all vertices get one constant:
                // white for the colour, which leaves products unchanged, and zeros for the rest.
                Rlgl.DisableVertexAttribute((uint)loc);
                var def = name == "vertexColor" ? s_one : s_zero;
                fixed (float* pd = def) Rlgl.SetVertexAttributeDefault(loc, pd, (int)ShaderAttributeDataType.Vec4, 4);
            }
        }
        var (ebo, count) = mesh.Groups[group];
        Rlgl.EnableVertexBufferElement(ebo);
        if (instances > 0) Rlgl.DrawVertexArrayElementsInstanced(0, count, null, instances);
        else Rlgl.DrawVertexArrayElements(0, count, null);
        // Blits and billboards pass no renderer and are not counted.
        if (renderer is not null) DrawCalls++;
        // The vertex array is released first because the index buffer binding is part of it; the
        // unbinding below then leaves the mesh's array as it was.
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        // Slots are released from the last to the first, and slot 0 is made active again
        // afterwards for code that binds textures without choosing a slot.
        for (var i = unit - 1; i >= 0; i--)
        {
            Rlgl.ActiveTextureSlot(i);
            Rlgl.DisableTexture();
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableShader();
    }

    static readonly float[] s_one = [1, 1, 1, 1];
    static readonly float[] s_zero = [0, 0, 0, 0];
    /// <summary>
    /// Filled by the static constructor alone. An undeclared block property whose name is not
    /// listed there is skipped by DrawPass.
    /// </summary>
    static readonly Dictionary<int, string> s_names = new();

    /// <summary>The name of a property id set in a block but not declared by the shader: looked up among names seen so far.</summary>
    static string? NameOf(int id) => s_names.TryGetValue(id, out var n) ? n : null;

    static void Remember(string name) => s_names[Orrin.Rendering.Shader.IdOf(name)] = name;

    static SceneDrawer()
    {
        foreach (var n in new[] { "_MainTex", "_Color", "_BlurSize", "_MainTex_TexelSize", "_Exposure", "_Saturation", "_Tint", "_Vignette" }) Remember(n);
    }

    void SetLighting(Program prog, Renderer? renderer, ref int unit)
    {
        // The first directional light in Light.All is the sun; further ones do not reach the
        // shaders.
        Light? sun = null;
        foreach (var l in Light.All)
            if (l.Kind == LightKind.Directional) { sun = l; break; }
        // Shaders get the direction towards the light, hence the minus. Without a sun it points up
        // and the colour is black, so light multiplied by that colour adds nothing.
        var dir = sun is null ? new Vector3(0, 1, 0) : -sun.Transform.Forward;
        var col = sun is null ? Color.Black : new Color(sun.Color.r * sun.Intensity, sun.Color.g * sun.Intensity, sun.Color.b * sun.Intensity, 1);
        SetValue(prog, "_LightDir", PropertyValue.Of(new Vector4(dir.x, dir.y, dir.z, 0)), ref unit);
        SetValue(prog, "_LightColor", PropertyValue.Of(col), ref unit);
        SetValue(prog, "_Ambient", PropertyValue.Of(Lighting.Ambient), ref unit);
        // Seconds of game time in x, for shaders that move with time (the height fog's waves).
        SetValue(prog, "_Time", PropertyValue.Of(new Vector4((float)Time.Elapsed, 0, 0, 0)), ref unit);
        if (renderer is { UseLightProbes: true }) SetProbe(prog, renderer);
        // The lightmap is set only when the renderer's index falls inside the list and that entry
        // has a colour map, so a negative index means no lightmap.
        if (renderer is not null && Lighting.Lightmaps is { Length: > 0 } maps && renderer.LightmapIndex >= 0 && renderer.LightmapIndex < maps.Length && maps[renderer.LightmapIndex].ColorMap is { } lm)
        {
            SetValue(prog, "_Lightmap", PropertyValue.Of(lm), ref unit);
            SetValue(prog, "_LightmapST", PropertyValue.Of(renderer.LightmapScaleOffset), ref unit);
        }
    }

    /// <summary>
    /// Nine coefficients of three channels, reused for each renderer.
    /// </summary>
    readonly float[] _sh = new float[27];

    /// <summary>The light probe nearest to the renderer as "_SH" (nine rgb coefficients); without probes, the ambient colour.</summary>
    void SetProbe(Program prog, Renderer renderer)
    {
        var loc = Uniform(prog, "_SH");
        if (loc < 0) return;
        var sh = Lighting.Probes.Nearest(renderer.Transform.Position);
        if (sh is null) { sh = new ShOrder2(); sh.AddAmbient(Lighting.Ambient); }
        // Stored coefficient by coefficient as rgb triples, to match an array of nine vec3: green
        // of coefficient 4 is at 4 * 3 + 1 = 13.
        for (var i = 0; i < 9; i++)
            for (var c = 0; c < 3; c++) _sh[i * 3 + c] = sh[c, i];
        fixed (float* p = _sh) Rlgl.SetUniform(loc, p, (int)ShaderUniformDataType.Vec3, 9);
    }

    /// <summary>
    /// Sets one uniform of the shader in use by the kind of the value. A name the program lacks is
    /// skipped, and a texture then takes no slot.
    /// </summary>
    void SetValue(Program prog, string name, PropertyValue v, ref int unit)
    {
        var loc = Uniform(prog, name);
        if (loc < 0) return;
        switch (v.Kind)
        {
            case PropertyKind.Float:
            case PropertyKind.Int:
            {
                // Int properties go up as floats too, so the shader has to declare them float.
                var f = v.Number;
                Rlgl.SetUniform(loc, &f, (int)ShaderUniformDataType.Float, 1);
                break;
            }
            case PropertyKind.Color:
            case PropertyKind.Vector:
            {
                var q = v.Vector;
                Rlgl.SetUniform(loc, &q, (int)ShaderUniformDataType.Vec4, 1);
                break;
            }
            case PropertyKind.Matrix:
                Rlgl.SetUniformMatrix(loc, ToGl(v.Matrix));
                break;
            case PropertyKind.Texture:
            {
                var id = TextureId(v.Texture ?? Orrin.Rendering.Texture2D.White);
                Rlgl.ActiveTextureSlot(unit);
                Rlgl.EnableTexture(id);
                // A sampler uniform takes the slot number, not the texture's id. The local copy is
                // there because the call needs an address.
                var u = unit;
                Rlgl.SetUniform(loc, &u, (int)ShaderUniformDataType.Int, 1);
                unit++;
                break;
            }
        }
    }

    static void SetMatrix(Program prog, string name, Matrix4x4 m)
    {
        var loc = Uniform(prog, name);
        if (loc >= 0) Rlgl.SetUniformMatrix(loc, ToGl(m));
    }

    /// <summary>The engine's rows become System.Numerics' rows, which Raylib hands to GL as its column-vector matrix.</summary>
    static Num.Matrix4x4 ToGl(Matrix4x4 m) => new(
        m.m00, m.m01, m.m02, m.m03,
        m.m10, m.m11, m.m12, m.m13,
        m.m20, m.m21, m.m22, m.m23,
        m.m30, m.m31, m.m32, m.m33);

    static int Uniform(Program p, string name)
    {
        // Assigns the location to both the cache and loc, so the missing -1 is remembered too.
        if (!p.Uniforms.TryGetValue(name, out var loc)) p.Uniforms[name] = loc = Rl.GetShaderLocation(p.Shader, name);
        return loc;
    }

    static int Attribute(Program p, string name)
    {
        if (!p.Attributes.TryGetValue(name, out var loc)) p.Attributes[name] = loc = Rl.GetShaderLocationAttrib(p.Shader, name);
        return loc;
    }

    /// <summary>The state the UI's batched 2D drawing expects.</summary>
    void EndScene()
    {
        // Undoes whatever combination DrawPass left: depth test off, depth writes on for later
        // clears, alpha blending, and culling of GL's back faces. The viewport returns to the
        // whole target, as draws narrow it to their camera's.
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullGlBack);
        if (_target is null) Rlgl.Viewport(0, 0, Rl.GetRenderWidth(), Rl.GetRenderHeight());
        else Rlgl.Viewport(0, 0, _target.Width, _target.Height);
    }

    static void Restore2D()
    {
        // The projection puts (0, 0) at the top left with y growing downwards, in framebuffer
        // pixels, which is how the overlay's rects are given.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, Rl.GetRenderWidth(), Rl.GetRenderHeight(), 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    // ----- programs -----

    Program Fallback() => _fallback ??= Compile(FallbackVertex, FallbackFragment, "fallback");

    Program ProgramFor(Orrin.Rendering.Shader shader, int pass, string variant)
    {
        // The cached program may be an invalid one; callers check Valid and use Fallback()
        // instead.
        var key = (shader.InstanceId, pass, variant);
        if (_programs.TryGetValue(key, out var p)) return p;
        var sp = shader.Passes[pass];
        var defines = sp.Defines.Concat(variant.Length == 0 ? [] : variant.Split(' ')).ToArray();
        p = Compile(WithDefines(sp.VertexSource, defines), WithDefines(sp.FragmentSource, defines), $"{shader.Name} pass {pass} [{variant}]");
        _programs[key] = p;
        return p;
    }

    /// <summary>Puts one #define per keyword right after the #version line.</summary>
    static string WithDefines(string source, string[] defines)
    {
        if (defines.Length == 0) return source;
        var lines = string.Concat(defines.Select(d => "#define " + d + "\n"));
        var nl = source.IndexOf('\n');
        // GLSL allows no directive before #version, so the defines go below it: "#version 330"
        // followed by the body, with the keyword FOG, gets "#define FOG" as its second line.
        return source.TrimStart().StartsWith("#version", StringComparison.Ordinal) && nl >= 0
            ? source[..(nl + 1)] + lines + source[(nl + 1)..]
            : lines + source;
    }

    /// <summary>Compiles a program; a failure is logged under <paramref name="what"/> unless it is null (the caller tells it).</summary>
    static Program Compile(string vs, string fs, string? what)
    {
        var s = Rl.LoadShaderFromMemory(vs, fs);
        // Raylib hands back its default shader when compiling fails, and that one passes
        // IsShaderValid, so the id is compared as well.
        var ok = Rl.IsShaderValid(s) && s.Id != Rlgl.GetShaderIdDefault();
        if (!ok && what is not null) EngineLog.Error($"Shader {what} did not compile; it draws with the plain textured shader.");
        return new Program { Shader = s, Valid = ok };
    }

    // ----- uploads -----

    MeshEntry? Upload(Orrin.Rendering.Mesh m)
    {
        // A hit needs the same version, so a changed mesh is uploaded again in full.
        if (_meshes.TryGetValue(m.InstanceId, out var e) && e.Version == m.Version) return e;
        // The indices are stored in 16 bits, so vertex 65535 is the last that can be reached.
        // Returning null makes the callers skip the draw.
        if (m.VertexCount > ushort.MaxValue + 1)
        {
            EngineLog.Error($"Mesh \"{m.Name}\" has {m.VertexCount} vertices; more than 65536 are not drawn.");
            return null;
        }
        if (e is not null) Free(e);
        e = new MeshEntry { Vao = Rlgl.LoadVertexArray(), Version = m.Version };
        Rlgl.EnableVertexArray(e.Vao);
        var n = m.VertexCount;
        Buffer(e, "vertexPosition", m.Vertices.SelectMany(v => new[] { v.x, v.y, v.z }).ToArray(), n, 3);
        Buffer(e, "vertexTexCoord", m.Uv.SelectMany(v => new[] { v.x, v.y }).ToArray(), n, 2);
        Buffer(e, "vertexNormal", m.Normals.SelectMany(v => new[] { v.x, v.y, v.z }).ToArray(), n, 3);
        Buffer(e, "vertexColor", m.Colors.SelectMany(c => new[] { c.r, c.g, c.b, c.a }).ToArray(), n, 4);
        Buffer(e, "vertexTangent", m.Tangents.SelectMany(v => new[] { v.x, v.y, v.z, v.w }).ToArray(), n, 4);
        Buffer(e, "vertexTexCoord2", m.Uv2.SelectMany(v => new[] { v.x, v.y }).ToArray(), n, 2);
        // Extra channels are optional: a null or empty one gets no buffer.
        for (var c = 0; c < 4; c++)
            if (m.GetChannel(c) is { Length: > 0 } ch) Buffer(e, "vertexChannel" + c, ch.SelectMany(v => new[] { v.x, v.y, v.z, v.w }).ToArray(), n, 4);
        for (var g = 0; g < m.GroupCount; g++)
        {
            var idx = m.GetTriangles(g).Select(i => (ushort)i).ToArray();
            uint ebo = 0;
            // An empty group gets no index buffer but is still added, so that group numbers in the
            // commands keep matching the list.
            if (idx.Length > 0)
                fixed (ushort* p = idx) ebo = Rlgl.LoadVertexBufferElement(p, idx.Length * sizeof(ushort), false);
            e.Groups.Add((ebo, idx.Length));
        }
        Rlgl.DisableVertexArray();
        _meshes[m.InstanceId] = e;
        _owners[m.InstanceId] = new WeakReference<EngineObject>(m);
        return e;
    }

    /// <summary>
    /// The data must hold exactly size floats per vertex: 4 vertices need 12 floats of normals, and
    /// 9 would make the channel count as absent.
    /// </summary>
    static void Buffer(MeshEntry e, string name, float[] data, int vertices, int size)
    {
        // A channel that does not cover every vertex is left out; the attribute takes its default.
        if (data.Length != vertices * size || data.Length == 0) return;
        fixed (float* p = data) e.Buffers[name] = (Rlgl.LoadVertexBuffer(p, data.Length * sizeof(float), false), size);
    }

    MeshEntry BlitQuad()
    {
        if (_blitQuad is not null) return _blitQuad;
        // Positions in clip space, drawn with identity matrices.
        _blitMesh = new Orrin.Rendering.Mesh { Name = "Blit" };
        // The corners span clip space from -1 to 1 and the coordinates run from 0 to 1, so the
        // source covers the destination exactly once. The winding does not matter, since blits are
        // drawn without culling.
        _blitMesh.Vertices = [new(-1, -1, 0), new(1, 1, 0), new(1, -1, 0), new(-1, 1, 0)];
        _blitMesh.Uv = [new(0, 0), new(1, 1), new(1, 0), new(0, 1)];
        _blitMesh.Triangles = [0, 3, 1, 1, 2, 0];
        return _blitQuad = Upload(_blitMesh)!;
    }

    uint TextureId(Texture t)
    {
        // Sampling a render texture means sampling its colour attachment, which Target creates if
        // nothing has been drawn into it yet.
        if (t is RenderTexture rt) return Target(rt).Color;
        var tex = (Orrin.Rendering.Texture2D)t;
        if (_textures.TryGetValue(t.InstanceId, out var e) && e.Version == tex.Version) return e.Id;
        if (e is not null) Rlgl.UnloadTexture(e.Id);
        uint id;
        var half = tex.Format == TextureFormat.RgbaHalf;
        if (half)
            fixed (byte* p = tex.HalfData) id = Rlgl.LoadTexture(p, tex.Width, tex.Height, PixelFormat.UncompressedR16G16B16A16, 1);
        else
            fixed (Color32* p = tex.PixelData) id = Rlgl.LoadTexture(p, tex.Width, tex.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        var rlt = new Raylib_cs.Texture2D { Id = id, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = half ? PixelFormat.UncompressedR16G16B16A16 : PixelFormat.UncompressedR8G8B8A8 };
        // Filter and wrap are applied at upload only, so a change to them takes effect when the
        // texture's version changes as well.
        Rl.SetTextureFilter(rlt, tex.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Rl.SetTextureWrap(rlt, tex.Wrap == WrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        _textures[t.InstanceId] = new TextureEntry { Id = id, Version = tex.Version, Width = tex.Width, Height = tex.Height, Half = half };
        _owners[t.InstanceId] = new WeakReference<EngineObject>(t);
        return id;
    }

    TargetEntry Target(RenderTexture rt)
    {
        if (_targets.TryGetValue(rt.InstanceId, out var e) && e.Width == rt.Width && e.Height == rt.Height && e.Format == rt.Format) return e;
        // The size or format has changed: the old framebuffer goes, and the content drawn into it
        // with it.
        if (e is not null) Free(e);
        rt.Create();
        var fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        var half = rt.Format == RenderTextureFormat.RgbaHalf;
        // Null data reserves the storage without filling it.
        var color = Rlgl.LoadTexture(null, rt.Width, rt.Height, half ? PixelFormat.UncompressedR16G16B16A16 : PixelFormat.UncompressedR8G8B8A8, 1);
        var rlt = new Raylib_cs.Texture2D { Id = color, Width = rt.Width, Height = rt.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Rl.SetTextureFilter(rlt, rt.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Rl.SetTextureWrap(rlt, TextureWrap.Clamp);
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        // The last argument asks for a renderbuffer, which is why it is attached as one below: it
        // can be tested against but not sampled.
        var depth = Rlgl.LoadTextureDepth(rt.Width, rt.Height, true);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        if (!Rlgl.FramebufferComplete(fbo)) EngineLog.Error($"Render texture {rt.Width}×{rt.Height} could not be made complete.");
        e = new TargetEntry { Fbo = fbo, Color = color, Depth = depth, Width = rt.Width, Height = rt.Height, Format = rt.Format };
        _targets[rt.InstanceId] = e;
        _owners[rt.InstanceId] = new WeakReference<EngineObject>(rt);
        // Creating the framebuffer changed the binding, so the current target's is bound again, or
        // the screen. The new entry is stored before this, so it is found when the current target
        // is the one being made.
        if (_target is { } cur && _targets.TryGetValue(cur.InstanceId, out var ce)) Rlgl.EnableFramebuffer(ce.Fbo);
        else Rlgl.DisableFramebuffer();
        return e;
    }

    /// <summary>Frees what belongs to destroyed or released engine objects.</summary>
    void DropDead()
    {
        // The loop runs over a copy because it removes entries from _owners.
        foreach (var (id, weak) in _owners.ToArray())
        {
            // An object counts as gone when it was collected or destroyed, and a render texture
            // also when it is no longer created. If that one is used again, Target builds a new
            // entry.
            var alive = weak.TryGetTarget(out var o) && o.IsAlive && (o is not RenderTexture rt || rt.IsCreated);
            if (alive) continue;
            if (_meshes.Remove(id, out var m)) Free(m);
            if (_textures.Remove(id, out var t)) Rlgl.UnloadTexture(t.Id);
            if (_targets.Remove(id, out var f)) Free(f);
            _owners.Remove(id);
        }
    }

    static void Free(MeshEntry e)
    {
        foreach (var (vbo, _) in e.Buffers.Values) Rlgl.UnloadVertexBuffer(vbo);
        // Buffer 0 stands for an empty group, for which nothing was loaded.
        foreach (var (ebo, _) in e.Groups) if (ebo != 0) Rlgl.UnloadVertexBuffer(ebo);
        Rlgl.UnloadVertexArray(e.Vao);
    }

    static void Free(TargetEntry e)
    {
        // rlgl deletes the attached depth renderbuffer together with the framebuffer, so only the
        // colour texture is left to unload.
        Rlgl.UnloadFramebuffer(e.Fbo);
        Rlgl.UnloadTexture(e.Color);
    }

    /// <summary>
    /// Must run while the window's GL context still exists. The blit quad needs no line of its own,
    /// as Upload put it into _meshes.
    /// </summary>
    public void Dispose()
    {
        foreach (var m in _meshes.Values) Free(m);
        foreach (var t in _textures.Values) Rlgl.UnloadTexture(t.Id);
        foreach (var f in _targets.Values) Free(f);
        // A program that failed may hold Raylib's default shader, which is not this class's to
        // unload.
        foreach (var p in _programs.Values) if (p.Valid) Rl.UnloadShader(p.Shader);
        foreach (var p in _instanced.Values) if (p is { Valid: true }) Rl.UnloadShader(p.Shader);
        if (_fallback is { Valid: true } fb) Rl.UnloadShader(fb.Shader);
        _meshes.Clear();
        _textures.Clear();
        _targets.Clear();
        _programs.Clear();
        _instanced.Clear();
    }
}
