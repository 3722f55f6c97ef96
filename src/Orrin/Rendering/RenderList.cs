namespace Orrin.Rendering;

/// <summary>
/// The things the cameras draw, and the rendering pass. Cameras run in ascending order; each clears as asked, culls
/// renderers on the CPU, tells renderers' objects "OnBeforeDraw", and draws queues below 2500 in submission order,
/// then queues from 2500 sorted by (queue, sorting order, view depth back to front, submission order). UI draw calls
/// (queues from 3000) take part in the same sort.
/// </summary>
public static class RenderList
{
    /// <summary>Queues from here on are sorted; below it they draw in submission order.</summary>
    public const int SortedFrom = 2500;

    static readonly List<IRenderable> s_items = new();
    static readonly List<RenderCommand> s_pending = new();
    static readonly List<RenderEntry> s_entries = new();
    static readonly List<Renderer> s_changed = new();
    static readonly List<IImageStep> s_steps = new();
    static readonly PostProcessStep s_postStep = new();
    static RenderFrame? s_frame;
    static int s_pass;

    public static void Add(IRenderable r) { if (!s_items.Contains(r)) s_items.Add(r); }
    public static void Remove(IRenderable r) => s_items.Remove(r);
    public static IReadOnlyList<IRenderable> Items => s_items;

    internal static void Reset()
    {
        s_items.Clear();
        s_pending.Clear();
        s_entries.Clear();
        s_frame = null;
        s_changed.Clear();
        s_steps.Clear();
        s_postStep.Volume = null;
        s_pass = 0;
    }

    /// <summary>Adds a command to the frame being rendered, or to the start of the next one outside rendering.</summary>
    internal static void Emit(RenderCommand c)
    {
        if (s_frame is not null) s_frame.Commands.Add(c);
        else s_pending.Add(c);
    }

    /// <summary>Builds the frame: each camera in order clears, culls and draws; then visibility changes are sent.</summary>
    internal static void Build(RenderFrame frame)
    {
        s_frame = frame;
        frame.Commands.AddRange(s_pending);
        s_pending.Clear();
        var all = Renderer.AllRaw;
        foreach (var r in all) r.SeenThisFrame = false;
        try
        {
            using var cameras = ListSnapshot<Camera>.Empty();
            Camera.FillDrawOrder(cameras.Items);
            foreach (var cam in cameras.Items)
            {
                Camera.Current = cam;
                try { RenderCamera(cam, frame); }
                catch (Exception e) { EngineLog.Exception(e, "camera " + cam.Name); }
            }
        }
        finally
        {
            Camera.Current = null;
            s_frame = null;
        }
        SendVisibilityChanges(all);
        RenderTexture.FreeUnused();
    }

    static void RenderCamera(Camera cam, RenderFrame frame)
    {
        var steps = ImageSteps(cam);
        var rect = cam.PixelRect;
        RenderTexture? src = null;
        if (steps.Count > 0)
        {
            src = RenderTexture.Borrow(Math.Max(1, cam.PixelWidth), Math.Max(1, cam.PixelHeight), 24);
            frame.Commands.Add(new SetTargetCommand(src, new Rect(0, 0, src.Width, src.Height)));
            rect = new Rect(0, 0, src.Width, src.Height);
        }
        else if (cam.Target is { } target)
        {
            target.Create();
            frame.Commands.Add(new SetTargetCommand(target, rect));
        }
        if (cam.ClearMode != ClearMode.Nothing)
            frame.Commands.Add(cam.ClearFor(rect));
        if (cam.WantsDepthTexture) ShaderGlobals.SetTexture("_CameraDepthTexture", src ?? cam.Target);

        var frustum = Frustum.Of(cam);
        var pass = ++s_pass;
        Cull(cam, frustum, pass);
        CullingGroup.EvaluateFor(cam, frustum);
        Collect(cam, pass);
        Sort();
        Draw(cam, frame, rect);

        if (src is not null) RunSteps(cam, steps, src, frame);
        if (src is not null || cam.Target is not null)
            frame.Commands.Add(new SetTargetCommand(null, new Rect(0, 0, Screen.Width, Screen.Height)));
    }

    /// <summary>The camera's enabled image steps in component order, and the heaviest post-process volume's last for the main camera.</summary>
    static List<IImageStep> ImageSteps(Camera cam)
    {
        s_steps.Clear();
        // By index: a foreach over the read-only view would box its enumerator every frame.
        var components = cam.SceneObject.ComponentsRaw;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is IImageStep step && (components[i] is not Behaviour b || b.Running)) s_steps.Add(step);
        if (PostProcessVolume.Heaviest() is { } vol && ReferenceEquals(cam, Camera.Main))
        {
            s_postStep.Volume = vol;
            s_steps.Add(s_postStep);
        }
        return s_steps;
    }

    /// <summary>Chains the steps: each reads the previous output; the last writes the camera's target. A step that does not blit is copied through.</summary>
    static void RunSteps(Camera cam, List<IImageStep> steps, RenderTexture src, RenderFrame frame)
    {
        var list = steps.ToArray();
        var current = src;
        for (var i = 0; i < list.Length; i++)
        {
            var last = i == list.Length - 1;
            var dst = last ? cam.Target : RenderTexture.Borrow(src.Width, src.Height, 0);
            var before = frame.Commands.Count;
            try { list[i].Process(current, dst); }
            catch (Exception e) { EngineLog.Exception(e, "image step " + list[i].GetType().Name); }
            if (!frame.Commands.Skip(before).Any(c => c is BlitCommand b && ReferenceEquals(b.Destination, dst)))
            {
                EngineLog.Warning($"Image step {list[i].GetType().Name} on \"{cam.Name}\" wrote nothing to its destination; its source is copied through.");
                frame.Commands.Add(new BlitCommand(current, dst, null, -1));
            }
            RenderTexture.Return(current);
            if (dst is not null) current = dst;
        }
    }

    static void Cull(Camera cam, in Frustum frustum, int pass)
    {
        var all = Renderer.AllRaw;
        var camPos = cam.Transform.Position;
        var forward = cam.Transform.Forward;
        var mask = cam.LayerMask;
        for (var i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (!r.Running) continue;
            var owner = r.SceneObject;
            if ((mask & (1 << owner.Layer)) == 0) continue;
            var mesh = r.DrawnMesh;
            if (mesh is null || mesh.VertexCount == 0 || !r.HasMaterial) continue;
            r.UpdateWorld(mesh);
            ref readonly var b = ref r.WorldBoundsRaw;
            if (!frustum.Intersects(b)) continue;
            r.VisiblePass = pass;
            r.SeenThisFrame = true;
            r.ViewDepth = Vector3.Dot(b.center - camPos, forward);
            if (r.WantsBeforeDraw) owner.Send("OnBeforeDraw", cam);
        }
    }

    static void Collect(Camera cam, int pass)
    {
        s_entries.Clear();
        for (var i = 0; i < s_items.Count; i++)
        {
            var item = s_items[i];
            if (item is Renderer r)
            {
                if (r.VisiblePass != pass || !r.IsAlive) continue;
                var mats = r.MaterialsRaw;
                for (var k = 0; k < mats.Length; k++)
                    if (mats[k] is { } m) s_entries.Add(new RenderEntry(item, k, m.RenderQueue, r.SortingOrder, r.ViewDepth, i));
                continue;
            }
            try
            {
                if (!cam.Draws(item.Layer) || !item.IsVisibleTo(cam)) continue;
            }
            catch (Exception e) { EngineLog.Exception(e, "render item"); continue; }
            var q = item as IQueuedRenderable;
            s_entries.Add(new RenderEntry(item, 0, q?.RenderQueue ?? 2000, q?.SortingOrder ?? 0, 0f, i));
        }
    }

    /// <summary>Unsorted queues keep submission order and come first; sorted ones follow by their key.</summary>
    static void Sort() => s_entries.Sort(RenderEntry.Compare);

    static void Draw(Camera cam, RenderFrame frame, Rect viewport)
    {
        // The same view as this camera's last pass keeps the same matrices object, so that the renderers' commands
        // can be reused; each camera keeps its own, or two cameras would make new ones for each other every frame.
        var view = cam.WorldToCamera;
        var projection = cam.Projection;
        if (cam.DrawMatrices is not { } matrices || matrices.View != view || matrices.Projection != projection)
            cam.DrawMatrices = matrices = new ViewMatrices(view, projection);
        foreach (var e in s_entries)
        {
            try
            {
                if (e.Item is Renderer r)
                {
                    var mesh = r.DrawnMesh;
                    var mat = r.MaterialsRaw[e.Slot];
                    if (mesh is null || mat is null) continue;
                    var group = Math.Min(e.Slot, mesh.GroupCount - 1);
                    frame.Commands.Add(r.Commands.For(r, cam, e.Slot, mesh, group, mat, matrices, r.DrawBlock, e.Queue, e.SortingOrder, e.Depth, viewport));
                }
                else e.Item.Emit(cam, frame);
            }
            catch (Exception ex) { EngineLog.Exception(ex, "render item"); }
        }
    }

    /// <summary>Updates IsVisible and sends "OnSeen"/"OnUnseen" for the changes, in renderer creation order.</summary>
    static void SendVisibilityChanges(List<Renderer> all)
    {
        s_changed.Clear();
        foreach (var r in all)
        {
            if (r.SeenThisFrame == r.VisibleLastFrame) continue;
            r.VisibleLastFrame = r.SeenThisFrame;
            s_changed.Add(r);
        }
        foreach (var r in s_changed)
        {
            if (!r.IsAlive || !r.SceneObject.IsAlive) continue;
            r.SceneObject.SendNoArg(r.VisibleLastFrame ? "OnSeen" : "OnUnseen");
        }
    }
}
