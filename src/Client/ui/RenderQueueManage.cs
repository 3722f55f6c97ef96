using Orrin;
using Orrin.Particles;
using Orrin.Rendering;
using Orrin.UI;

namespace Client.UI;

/// <summary>
/// Makes the renderers below its object (meshes and particle systems) a member of the nearest UI panel: the panel
/// places them between its draw calls by <see cref="depth"/> and hands them a render queue, and before each draw the
/// member gives its materials the clip rectangles of the clipping panels it sits in, in the UI camera's viewport
/// units ("_ClipRange0/1" as centre and half size, "_ClipArgs0/1" as sharpness and the sine and cosine of the angle).
/// </summary>
[OrrinComponent("RenderQueueManage")]
public class RenderQueueManage : Behaviour, IRenderQueueMember
{
    public const string UICameraTag = "UICamera";
    public const string DefaultShader = "Mobile/Diffuse";
    const string RotationWarning = "Panel can only be clipped properly if X and Y rotation is left at 0";

    public static int[]? _ClipRange;
    public static int[]? _ClipArgs;

    public UIPanel? panel;
    public int depth;
    public int drawCallID;
    public bool isSharedMaterial;
    public Camera? _uiCamera;
    public List<Material>? listMaterial;

    // The particle systems below: not engine renderers, so their queue is handed on by hand.
    readonly List<ParticleRenderer> _particles = new();
    // Copies this member made itself; destroyed with it.
    readonly List<Material> _copies = new();
    bool _warned;

    int IRenderQueueMember.depth => depth;
    int IRenderQueueMember.drawCallID { get => drawCallID; set => drawCallID = value; }

    protected override void OnCreate()
    {
        isSharedMaterial = false;
        _uiCamera = SceneObject.FindByTag(UICameraTag)?.Get<Camera>();
        if (SceneObject.Get<Renderer>() is null && SceneObject.Get<ParticleSystem>() is null)
        {
            SceneObject.Add<MeshFilter>();
            SceneObject.Add<MeshRenderer>().SharedMaterial = new Material(DefaultShader);
        }
        listMaterial = new List<Material>();
        refreshRenderQueue();
        _ClipRange ??= [Shader.IdOf("_ClipRange0"), Shader.IdOf("_ClipRange1")];
        _ClipArgs ??= [Shader.IdOf("_ClipArgs0"), Shader.IdOf("_ClipArgs1")];
        RefreshPanel();
    }

    /// <summary>Sets the render queue of every material (and of the particle systems below).</summary>
    public virtual void FillDrawCall(int queue)
    {
        if (listMaterial is null) return;
        foreach (var m in listMaterial)
            if (m is { IsAlive: true }) m.RenderQueue = queue;
        foreach (var p in _particles) p.RenderQueue = queue;
    }

    /// <summary>Replaces the content of the material list (only while the list exists).</summary>
    public void SetRenderMaterials(Material[] materials)
    {
        if (listMaterial is null) return;
        listMaterial.Clear();
        foreach (var m in materials)
            if (m is not null) listMaterial.Add(m);
    }

    /// <summary>Collects the materials of every renderer below, inactive ones too, and puts them at sorting order 0.</summary>
    public void refreshRenderQueue()
    {
        if (listMaterial is null) return;
        listMaterial.Clear();
        _particles.Clear();
        foreach (var r in SceneObject.FindAllBelow<Renderer>(includeInactive: true))
        {
            r.SortingOrder = 0;
            foreach (var m in GetMaterials(r))
                if (m is not null) listMaterial.Add(m);
        }
        foreach (var ps in SceneObject.FindAllBelow<ParticleSystem>(includeInactive: true))
        {
            var pr = ps.Renderer;
            pr.SortingOrder = 0;
            _particles.Add(pr);
            if (ParticleMaterial(pr) is { } m) listMaterial.Add(m);
        }
    }

    /// <summary>
    /// The renderer's shared materials, or its own copies (made once by the renderer and destroyed with this member).
    /// A sprite renderer keeps its own material array: unless shared, its entries are replaced by this member's
    /// copies (once; a refresh finds them already copied) and the array is stored back on it.
    /// </summary>
    public virtual Material?[] GetMaterials(Renderer renderer)
    {
        if (renderer is SpriteRenderer sprite)
        {
            var array = sprite.SharedMaterials;
            if (isSharedMaterial) return array;
            for (var i = 0; i < array.Length; i++)
            {
                var m = array[i];
                if (m is null || _copies.Contains(m)) continue;
                var copy = new Material(m) { Name = m.Name + " (Instance)" };
                _copies.Add(copy);
                array[i] = copy;
            }
            sprite.SharedMaterials = array;
            return array;
        }
        if (isSharedMaterial) return renderer.SharedMaterials;
        var own = renderer.Materials;
        foreach (var m in own)
            if (m is not null && !_copies.Contains(m)) _copies.Add(m);
        return own;
    }

    Material? ParticleMaterial(ParticleRenderer pr)
    {
        var m = pr.Material;
        if (m is null || isSharedMaterial || _copies.Contains(m)) return m;
        // One copy per system, kept across refreshes, so that the clip values stay this member's own.
        var copy = new Material(m) { Name = m.Name + " (Instance)" };
        _copies.Add(copy);
        pr.Material = copy;
        return copy;
    }

    /// <summary>Finds the panel above when none is set and registers with it again.</summary>
    public void RefreshPanel()
    {
        if (panel == null) panel = SceneObject.FindAbove<UIPanel>();
        if (panel == null) return;
        panel.removeRenderQueueManage(this);
        panel.addRenderQueueManage(this);
    }

    /// <summary>Gives the materials the clip rectangles of the clipping panels from its own panel outwards (two at most).</summary>
    void OnBeforeDraw(Camera camera)
    {
        if (panel == null || listMaterial is null || _uiCamera == null || _ClipRange is null || _ClipArgs is null) return;
        var own = panel;
        var index = 0;
        for (var p = own; p != null; p = p.ParentPanel)
        {
            if (!p.HasClipping) continue;
            var corners = p.WorldCorners;
            var bl = _uiCamera.WorldToViewport(corners[0]);
            var tr = _uiCamera.WorldToViewport(corners[2]);
            var centre = new Vector2((bl.x + tr.x) * 0.5f, (bl.y + tr.y) * 0.5f);
            var angle = 0f;
            if (!ReferenceEquals(p, own))
            {
                var a = p.Transform.Rotation.EulerAngles;
                var b = own.Transform.Rotation.EulerAngles;
                var dx = Wrap(a.x - b.x);
                var dy = Wrap(a.y - b.y);
                if ((MathF.Abs(dx) > 0.001f || MathF.Abs(dy) > 0.001f) && !_warned)
                {
                    // Once per member: every draw would flood the log.
                    _warned = true;
                    EngineLog.Warning(RotationWarning + " (" + own.Name + ")");
                }
                angle = Wrap(a.z - b.z);
            }
            var sharp = new Vector2(1000, 1000);
            var soft = p.ClipSoftness;
            var range = own.FinalClipRegion;
            if (soft.x > 0) sharp.x = range.z / soft.x;
            if (soft.y > 0) sharp.y = range.w / soft.y;
            if (index < 2)
            {
                var rad = -angle * 0.017453292f;
                var rangeValue = new Vector4(centre.x, centre.y, MathF.Abs(tr.x - bl.x) * 0.5f, MathF.Abs(tr.y - bl.y) * 0.5f);
                var args = new Vector4(sharp.x, sharp.y, MathF.Sin(rad), MathF.Cos(rad));
                foreach (var m in listMaterial)
                {
                    if (m is not { IsAlive: true }) continue;
                    m.SetVector(_ClipRange[index], rangeValue);
                    m.SetVector(_ClipArgs[index], args);
                }
            }
            index++;
        }
    }

    static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }

    protected override void OnDestroy()
    {
        if (panel != null) panel.removeRenderQueueManage(this);
        panel = null;
        listMaterial?.Clear();
        listMaterial = null;
        foreach (var m in _copies) Destroy(m);
        _copies.Clear();
        _particles.Clear();
    }
}
