using System.Runtime.InteropServices;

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
    // Membership of s_items by the items' own equality, as List.Contains had it, without a walk per add.
    static readonly HashSet<IRenderable> s_itemSet = new();
    // The items that are not renderers, with their place in s_items: renderers keep theirs in ItemIndex.
    static readonly List<(IRenderable Item, int Index)> s_others = new();
    static bool s_indicesStale;
    static readonly List<RenderCommand> s_pending = new();
    static readonly List<RenderEntry> s_entries = new();
    static readonly DrawOrder s_drawOrder = new();
    // The renderers the camera sees, by their culling record, with their view depth.
    static readonly List<(int Record, float Depth)> s_visible = new();
    // One culling record per renderer, in creation order: what the frustum test needs, kept until the renderer's
    // object reports a change, so that culling a standing scene reads these records and not the renderers. The walk
    // reads only the boxes; the sources (renderer, mesh) lie in a second array alongside, read for the renderers seen.
    static CullBox[] s_boxes = [], s_boxesSpare = [];
    static CullSource[] s_sources = [], s_sourcesSpare = [];
    static int s_cullCount;
    static int s_cullOf = -1;
    // The mesh edits as of the last walk: while they stay, no kept bounds are out of date.
    static int s_meshEditsSeen = -1;
    // Counts the notices that something a renderer draws with changed (its record, place, materials or overrides).
    // While the count and the kept meshes' edits stay as they were when the draws were listed, a draw keeps the mesh
    // and the command worked out at its listing.
    static int s_staleMarks, s_listedAt, s_listedEdits;
    // The camera pass's view and target rectangle, as of the listing.
    static ViewMatrices? s_listMatrices;
    static Rect s_listViewport;
    // Renderers seen by some camera in this frame and in the last one: the visibility changes come from these.
    static List<Renderer> s_seenNow = new(), s_seenLast = new();
    // Of this frame's, how many were seen in the last frame too, and those not visible before: what the changes are made of.
    static int s_seenAgain;
    static readonly List<Renderer> s_newlySeen = new();
    static readonly List<Renderer> s_changed = new();
    static readonly List<IImageStep> s_steps = new();
    static readonly PostProcessStep s_postStep = new();
    static RenderFrame? s_frame;
    static Rect s_viewport;
    static int s_build;

    /// <summary>
    /// From this many renderers moved since the last pass on, the walk is shared out among workers: their bounds are
    /// the walk's dearest part. A standing scene walks its records faster on one thread. Tests lower it.
    /// </summary>
    internal static int ParallelFrom = DefaultParallelFrom;
    /// <summary>The records one worker walks at a time; tests lower it.</summary>
    internal static int ChunkRecords = DefaultChunkRecords;
    const int DefaultParallelFrom = 2048;
    const int DefaultChunkRecords = 512;
    /// <summary>How many camera passes walked shared out since the reset: what tests read to know the workers ran.</summary>
    internal static int SharedWalks;
    static CullChunk[] s_chunks = [];
    // The walk the workers read: set for the shared walk only.
    static CullWalk s_sharedWalk;
    // Renderers that moved since the last pass began, and as of this pass.
    static int s_moved, s_movedThisBuild;
    static readonly Action<int> s_walkChunk = WalkChunk;

    public static void Add(IRenderable r)
    {
        if (!s_itemSet.Add(r)) return;
        var index = s_items.Count;
        s_items.Add(r);
        if (s_indicesStale) return;
        if (r is Renderer renderer) renderer.ItemIndex = index;
        else s_others.Add((r, index));
    }

    public static void Remove(IRenderable r)
    {
        if (!s_itemSet.Remove(r)) return;
        s_items.Remove(r);
        if (r is Renderer renderer) renderer.ItemIndex = -1;
        // Everything after it moved up one place: the places are worked out again before the next pass.
        s_indicesStale = true;
    }

    public static IReadOnlyList<IRenderable> Items => s_items;

    internal static void Reset()
    {
        s_items.Clear();
        s_itemSet.Clear();
        s_others.Clear();
        s_indicesStale = false;
        s_pending.Clear();
        s_entries.Clear();
        s_visible.Clear();
        Array.Clear(s_boxes);
        Array.Clear(s_boxesSpare);
        Array.Clear(s_sources);
        Array.Clear(s_sourcesSpare);
        s_cullCount = 0;
        s_cullOf = -1;
        s_meshEditsSeen = -1;
        s_staleMarks = 0;
        s_listedAt = 0;
        s_listedEdits = 0;
        s_listMatrices = null;
        s_listViewport = default;
        s_seenNow.Clear();
        s_seenLast.Clear();
        s_seenAgain = 0;
        s_newlySeen.Clear();
        s_frame = null;
        s_viewport = default;
        s_changed.Clear();
        s_steps.Clear();
        s_postStep.Volume = null;
        s_build = 0;
        s_drawOrder.Begin(0);
        ParallelFrom = DefaultParallelFrom;
        ChunkRecords = DefaultChunkRecords;
        s_chunks = [];
        s_sharedWalk = default;
        SharedWalks = 0;
        s_moved = 0;
        s_movedThisBuild = 0;
    }

    /// <summary>Gives every item its place in submission order again after removals.</summary>
    static void Reindex()
    {
        if (!s_indicesStale) return;
        s_indicesStale = false;
        s_others.Clear();
        for (var i = 0; i < s_items.Count; i++)
        {
            if (s_items[i] is Renderer r) r.ItemIndex = i;
            else s_others.Add((s_items[i], i));
        }
    }

    /// <summary>The viewport of the camera pass being drawn, in pixels of its target: what items' scene draws are drawn within.</summary>
    internal static Rect Viewport => s_viewport;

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
        Reindex();
        var build = ++s_build;
        s_movedThisBuild = s_moved;
        s_moved = 0;
        (s_seenLast, s_seenNow) = (s_seenNow, s_seenLast);
        s_seenNow.Clear();
        s_seenAgain = 0;
        s_newlySeen.Clear();
        try
        {
            using var cameras = ListSnapshot<Camera>.Empty();
            Camera.FillDrawOrder(cameras.Items);
            foreach (var cam in cameras.Items)
            {
                Camera.Current = cam;
                try { RenderCamera(cam, frame, build); }
                catch (Exception e) { EngineLog.Exception(e, "camera " + cam.Name); }
            }
        }
        finally
        {
            Camera.Current = null;
            s_frame = null;
        }
        SendVisibilityChanges(build);
        RenderTexture.FreeUnused();
    }

    static void RenderCamera(Camera cam, RenderFrame frame, int build)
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
        s_listViewport = rect;
        var collected = Cull(cam, frustum, build);
        // Handlers of culling groups may change what the renderers draw: their entries are read again after them.
        if (CullingGroup.EvaluateFor(cam, frustum)) collected = false;
        Collect(cam, collected);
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

    /// <summary>A renderer's culling record is read again before the next test.</summary>
    internal static void CullStale(Renderer r)
    {
        DrawInputChanged();
        var i = r.CullIndex;
        if ((uint)i < (uint)s_cullCount && ReferenceEquals(s_sources[i].Renderer, r)) s_boxes[i].Flags |= CullBox.Stale;
    }

    /// <summary>
    /// A renderer's bounds are computed again before the next test. A destroyed renderer has no record, so the
    /// place it holds is its own, unless the engine was reset under it: then some renderer's bounds are only
    /// computed once more than needed. The count of moves is a hint for the walk, kept without a lock.
    /// </summary>
    internal static void CullMoved(Renderer r)
    {
        DrawInputChanged();
        var i = r.CullIndex;
        if ((uint)i >= (uint)s_cullCount) return;
        ref var flags = ref s_boxes[i].Flags;
        if ((flags & CullBox.Moved) != 0) return;
        flags |= CullBox.Moved;
        s_moved++;
    }

    /// <summary>Something a renderer draws with changed: draws listed before it are worked out again. Safe from
    /// several threads at once (animation writes transforms on several): the count is only compared with the one
    /// taken at the listing, so it moves on once after it, and a thread that sees it moved writes nothing.</summary>
    internal static void DrawInputChanged()
    {
        if (Volatile.Read(ref s_staleMarks) == s_listedAt) Interlocked.Increment(ref s_staleMarks);
    }

    /// <summary>One record per renderer in creation order; records of renderers that stay are carried over.</summary>
    static void SyncCullRecords()
    {
        if (s_cullOf == Renderer.AllVersion) return;
        s_cullOf = Renderer.AllVersion;
        var all = Renderer.AllRaw;
        var from = 0;
        var boxes = s_boxes;
        var sources = s_sources;
        if (Renderer.TakeOnlyAppended() && all.Count >= s_cullCount)
        {
            // Renderers were only added, after all the others: the records so far stay where they are.
            from = s_cullCount;
            if (boxes.Length < all.Count)
            {
                var size = Math.Max(all.Count, boxes.Length * 2);
                Array.Resize(ref boxes, size);
                Array.Resize(ref sources, size);
            }
        }
        else if (s_boxesSpare.Length >= all.Count)
        {
            // Renderers left or came in between: the records are laid out again in second arrays, kept for the next time.
            boxes = s_boxesSpare;
            sources = s_sourcesSpare;
        }
        else
        {
            var size = Math.Max(all.Count, s_boxes.Length);
            boxes = new CullBox[size];
            sources = new CullSource[size];
        }
        for (var i = from; i < all.Count; i++)
        {
            var r = all[i];
            var old = r.CullIndex;
            if ((uint)old < (uint)s_cullCount && ReferenceEquals(s_sources[old].Renderer, r))
            {
                boxes[i] = s_boxes[old];
                sources[i] = s_sources[old];
            }
            else
            {
                boxes[i] = new CullBox { Flags = CullBox.Stale };
                sources[i] = new CullSource { Renderer = r };
            }
            r.CullIndex = i;
        }
        if (!ReferenceEquals(boxes, s_boxes) && from == 0)
        {
            // The old arrays become the spares, holding no renderer any more.
            Array.Clear(s_sources);
            s_boxesSpare = s_boxes;
            s_sourcesSpare = s_sources;
        }
        s_boxes = boxes;
        s_sources = sources;
        s_cullCount = all.Count;
    }

    /// <summary>Reads what culling needs from the renderer: whether it draws at all, its layer, geometry and world bounds.</summary>
    static void Refresh(ref CullBox box, ref CullSource src)
    {
        var r = src.Renderer;
        src.Mesh = null;
        box.LayerBit = 0;
        var cacheable = r.CullCacheable;
        // A renderer that does not keep is looked at every pass.
        box.Flags = cacheable ? 0 : CullBox.Stale;
        // Not running, it starts again through its enabling, which reports itself.
        if (!r.Running) return;
        var mesh = r.DrawnMesh;
        // Without something to draw it is looked at every pass (its mesh may fill without telling the object).
        if (mesh is null || mesh.VertexCount == 0 || !r.HasMaterial)
        {
            box.Flags = CullBox.Stale;
            return;
        }
        r.UpdateWorld(mesh);
        box.Bounds = r.WorldBoundsRaw;
        box.LayerBit = 1 << r.SceneObject.Layer;
        // Both change only with the object's components, which report themselves.
        if (r.WantsBeforeDraw) box.Flags |= CullBox.BeforeDraw;
        src.Mesh = mesh;
        src.Geometry = mesh.Version;
        if (cacheable) mesh.CullWatched = true;
    }

    /// <summary>
    /// The one walk over every renderer: the drawable ones in the camera's mask whose world bounds meet the frustum.
    /// The walk reads the renderers' records; a renderer whose record went stale, or whose mesh changed, is read again.
    /// Meshes are looked at only while some kept mesh was edited since the last walk. The draws of the renderers seen
    /// are listed in the walk, while the renderer is at hand; true unless a draw notice ran, after which they are
    /// listed again. A big scene's walk is shared out among workers (see <see cref="WalkShared"/>).
    /// </summary>
    static bool Cull(Camera cam, in Frustum frustum, int build)
    {
        SyncCullRecords();
        s_visible.Clear();
        var edits = Mesh.WatchedEdits;
        var walk = new CullWalk
        {
            Camera = cam,
            Frustum = frustum,
            Build = build,
            CameraPosition = cam.Transform.Position,
            Forward = cam.Transform.Forward,
            Mask = cam.LayerMask,
            Edits = edits,
            CheckMeshes = edits != s_meshEditsSeen,
            Collecting = true,
        };
        s_meshEditsSeen = edits;
        StartListing(cam);
        if (s_movedThisBuild >= ParallelFrom && s_cullCount > ChunkRecords) WalkShared(ref walk);
        else
            for (var i = 0; i < s_cullCount; i++) WalkRecord(ref walk, i);
        return walk.Collecting;
    }

    /// <summary>One record of the walk on the main thread.</summary>
    static void WalkRecord(ref CullWalk walk, int i)
    {
        ref var box = ref s_boxes[i];
        ref var src = ref s_sources[i];
        if (walk.CheckMeshes && src.Mesh is { } m && m.Version != src.Geometry) box.Flags |= CullBox.Stale;
        if ((box.Flags & (CullBox.Stale | CullBox.Moved)) != 0)
        {
            Look(ref box, ref src);
            // What it ran may have edited meshes the walk has yet to reach.
            if (Mesh.WatchedEdits != walk.Edits) walk.CheckMeshes = true;
        }
        if ((walk.Mask & box.LayerBit) == 0 || !walk.Frustum.Intersects(box.Bounds)) return;
        var r = src.Renderer;
        if (r.SeenBuild != walk.Build)
        {
            if (r.SeenBuild == walk.Build - 1) s_seenAgain++;
            if (!r.VisibleLastFrame) s_newlySeen.Add(r);
            r.SeenBuild = walk.Build;
            s_seenNow.Add(r);
        }
        var depth = Vector3.Dot(box.Bounds.center - walk.CameraPosition, walk.Forward);
        s_visible.Add((i, depth));
        if (walk.Collecting) AddEntries(s_entries, walk.Camera, i, depth);
        if ((box.Flags & CullBox.BeforeDraw) != 0)
        {
            r.SceneObject.Send("OnBeforeDraw", walk.Camera);
            walk.Collecting = false;
            if (Mesh.WatchedEdits != walk.Edits) walk.CheckMeshes = true;
        }
    }

    /// <summary>
    /// The walk of a big scene. Workers walk stretches of the records at once, doing only what touches nothing but
    /// their own records: the bounds of renderers that moved, the frustum test, the draws. Records to be read afresh
    /// and those with a before-draw notice are left to the main thread, which then goes through the stretches in
    /// order, taking the workers' results and walking the records they left. Once something the main thread ran
    /// could have changed what the workers read (a mesh was edited, a renderer reported a change), the rest is walked
    /// on the main thread as a single walk would, the workers' marks undone first.
    /// </summary>
    static void WalkShared(ref CullWalk walk)
    {
        var count = (s_cullCount + ChunkRecords - 1) / ChunkRecords;
        if (s_chunks.Length < count)
        {
            var old = s_chunks.Length;
            Array.Resize(ref s_chunks, count);
            for (var k = old; k < count; k++) s_chunks[k] = new CullChunk();
        }
        for (var k = 0; k < count; k++) s_chunks[k].Begin(k * ChunkRecords, Math.Min(s_cullCount, (k + 1) * ChunkRecords));
        s_sharedWalk = walk;
        SharedWalks++;
        var chunk = 0;
        var taken = 0;
        try
        {
            // Parallel.For, not the animators' ChunkRunner: over the walk's few long stretches the runner measured
            // slower (a siege frame of 0.145 against 0.09 of the 33 ms frame).
            Parallel.For(0, count, s_walkChunk);
            var marks = s_staleMarks;
            var trusted = true;
            for (; chunk < count; chunk++)
            {
                var c = s_chunks[chunk];
                taken = 0;
                if (!trusted)
                {
                    Unmark(c, 0);
                    taken = c.Seen.Count;
                    for (var i = c.Start; i < c.End; i++) WalkRecord(ref walk, i);
                    continue;
                }
                var draws = 0;
                foreach (var left in c.Left)
                {
                    Take(c, ref taken, ref draws, left, walk.Build);
                    WalkRecord(ref walk, left);
                    // A notice that changed nothing the workers read leaves their results standing: the draws are listed
                    // again after it in any case.
                    if (Mesh.WatchedEdits == walk.Edits && s_staleMarks == marks) continue;
                    trusted = false;
                    Unmark(c, taken);
                    taken = c.Seen.Count;
                    for (var i = left + 1; i < c.End; i++) WalkRecord(ref walk, i);
                    break;
                }
                if (trusted) Take(c, ref taken, ref draws, int.MaxValue, walk.Build);
            }
        }
        catch
        {
            // What the workers marked and was not taken must not count as seen in this build.
            for (var k = chunk; k < count; k++) Unmark(s_chunks[k], k == chunk ? taken : 0);
            throw;
        }
        finally
        {
            s_sharedWalk = default;
        }
    }

    /// <summary>A worker's stretch: see <see cref="WalkShared"/>.</summary>
    static void WalkChunk(int index)
    {
        var c = s_chunks[index];
        ref readonly var walk = ref s_sharedWalk;
        var boxes = s_boxes;
        var sources = s_sources;
        for (var i = c.Start; i < c.End; i++)
        {
            ref var box = ref boxes[i];
            ref var src = ref sources[i];
            var flags = box.Flags;
            // A record kept while only its mesh's geometry changed is read again here: what else it holds reports
            // itself. An emptied mesh is left to the main thread's fuller reading.
            var reshaped = (flags & CullBox.Stale) == 0 && walk.CheckMeshes && src.Mesh is { } m && m.Version != src.Geometry;
            if (reshaped && src.Mesh!.VertexCount == 0) flags = box.Flags |= CullBox.Stale;
            if ((flags & (CullBox.Stale | CullBox.BeforeDraw)) != 0)
            {
                c.Left.Add(i);
                continue;
            }
            var before = c.Draws.Count;
            try
            {
                if (reshaped)
                {
                    src.Geometry = src.Mesh!.Version;
                    flags |= CullBox.Moved;
                }
                if ((flags & CullBox.Moved) != 0)
                {
                    if (src.Mesh is { } mesh)
                    {
                        src.Renderer.UpdateWorldUnchecked(mesh);
                        box.Bounds = src.Renderer.WorldBoundsRaw;
                    }
                    box.Flags = flags & ~CullBox.Moved;
                }
                if ((walk.Mask & box.LayerBit) == 0 || !walk.Frustum.Intersects(box.Bounds)) continue;
                var depth = Vector3.Dot(box.Bounds.center - walk.CameraPosition, walk.Forward);
                AddEntries(c.Draws, walk.Camera, i, depth);
                var r = src.Renderer;
                var lastSeen = CullChunk.SeenBefore;
                var newly = false;
                if (r.SeenBuild != walk.Build)
                {
                    lastSeen = r.SeenBuild;
                    newly = !r.VisibleLastFrame;
                    r.SeenBuild = walk.Build;
                }
                c.Seen.Add((i, depth, c.Draws.Count - before, lastSeen, newly));
            }
            catch (Exception)
            {
                // The main thread walks it again, and what it throws there is reported as in a single walk.
                c.Draws.RemoveRange(before, c.Draws.Count - before);
                c.Left.Add(i);
            }
        }
    }

    /// <summary>The worker's results for the renderers seen before the given record, as a single walk adds them.</summary>
    static void Take(CullChunk c, ref int taken, ref int draws, int beforeRecord, int build)
    {
        var seen = c.Seen;
        for (; taken < seen.Count && seen[taken].Record < beforeRecord; taken++)
        {
            var (record, depth, count, lastSeen, newly) = seen[taken];
            s_visible.Add((record, depth));
            for (var k = 0; k < count; k++) s_entries.Add(c.Draws[draws + k]);
            draws += count;
            if (lastSeen == CullChunk.SeenBefore) continue;
            // Stored unchecked: a checked store would read the renderer, which lies in the worker's cache.
            var r = s_sources[record].Renderer;
            if (lastSeen == build - 1) s_seenAgain++;
            if (newly) Append(s_newlySeen, r);
            Append(s_seenNow, r);
        }
    }

    /// <summary>Gives the renderers a worker marked as seen, from the given one on, the build they were last seen in.</summary>
    static void Unmark(CullChunk c, int from)
    {
        var seen = c.Seen;
        for (var k = from; k < seen.Count; k++)
            if (seen[k].LastSeen != CullChunk.SeenBefore) s_sources[seen[k].Record].Renderer.SeenBuild = seen[k].LastSeen;
    }

    /// <summary>A record that went stale is read again; one that only moved has its bounds follow the new place.</summary>
    static void Look(ref CullBox box, ref CullSource src)
    {
        if ((box.Flags & CullBox.Stale) != 0)
        {
            Refresh(ref box, ref src);
            return;
        }
        box.Flags &= ~CullBox.Moved;
        if (src.Mesh is null) return;
        // Only a renderer still in the list has a record, and one that is destroyed leaves the list.
        src.Renderer.UpdateWorldUnchecked(src.Mesh);
        box.Bounds = src.Renderer.WorldBoundsRaw;
    }

    static void StartListing(Camera cam)
    {
        s_entries.Clear();
        s_listedAt = s_staleMarks;
        s_listedEdits = Mesh.WatchedEdits;
        s_listMatrices = MatricesOf(cam);
    }

    /// <summary>
    /// A visible renderer's draws: one per material slot holding a material. A record that keeps (not stale) holds
    /// the mesh the renderer draws; its draws carry it and their command, worked out now while the renderer is at hand.
    /// </summary>
    static void AddEntries(List<RenderEntry> into, Camera cam, int record, float depth)
    {
        var r = s_sources[record].Renderer;
        if (r.ItemIndex < 0 || !r.IsAlive) return;
        var mesh = (s_boxes[record].Flags & CullBox.Stale) == 0 ? s_sources[record].Mesh : null;
        if (r.OnlyMaterial(out var only, out var onlyQueue))
        {
            if (only is not null) AddEntry(into, cam, r, 0, only, onlyQueue, mesh, depth);
            return;
        }
        var mats = r.MaterialsRaw;
        for (var k = 0; k < mats.Length; k++)
            if (mats[k] is { } m) AddEntry(into, cam, r, k, m, m.RenderQueue, mesh, depth);
    }

    static void AddEntry(List<RenderEntry> into, Camera cam, Renderer r, int slot, Material m, int queue, Mesh? mesh, float depth)
    {
        var order = r.SortingOrder;
        var command = mesh is null ? null : r.Commands.For(r, cam, slot, mesh, Math.Min(slot, mesh.GroupCount - 1), m, s_listMatrices!,
            r.DrawBlock, queue, order, depth, s_listViewport);
        into.Add(new RenderEntry(r, slot, queue, order, depth, r.ItemIndex, mesh, command));
    }

    /// <summary>The draws of the camera pass: the visible renderers' (unless the walk listed them), then the other items'.</summary>
    static void Collect(Camera cam, bool renderersListed)
    {
        if (!renderersListed)
        {
            StartListing(cam);
            foreach (var (record, depth) in s_visible) AddEntries(s_entries, cam, record, depth);
        }
        foreach (var (item, index) in s_others)
        {
            try
            {
                if (!cam.Draws(item.Layer) || !item.IsVisibleTo(cam)) continue;
            }
            catch (Exception e) { EngineLog.Exception(e, "render item"); continue; }
            var q = item as IQueuedRenderable;
            s_entries.Add(new RenderEntry(item, 0, q?.RenderQueue ?? 2000, q?.SortingOrder ?? 0, q?.ViewDepth(cam) ?? 0f, index));
        }
    }

    /// <summary>Unsorted queues keep submission order and come first; sorted ones follow by their key.</summary>
    static void Sort()
    {
        var n = s_entries.Count;
        s_drawOrder.Begin(n);
        var entries = CollectionsMarshal.AsSpan(s_entries);
        for (var i = 0; i < n; i++) s_drawOrder.Set(i, entries[i]);
        s_drawOrder.Sort();
    }

    /// <summary>
    /// The same view as this camera's last pass keeps the same matrices object, so that the renderers' commands
    /// can be reused; each camera keeps its own, or two cameras would make new ones for each other every frame.
    /// </summary>
    static ViewMatrices MatricesOf(Camera cam)
    {
        var view = cam.WorldToCamera;
        var projection = cam.Projection;
        if (cam.DrawMatrices is not { } matrices || matrices.View != view || matrices.Projection != projection)
            cam.DrawMatrices = matrices = new ViewMatrices(view, projection);
        return matrices;
    }

    static void Draw(Camera cam, RenderFrame frame, Rect viewport)
    {
        var matrices = MatricesOf(cam);
        var commands = frame.Commands;
        s_viewport = viewport;
        var entries = CollectionsMarshal.AsSpan(s_entries);
        foreach (var at in s_drawOrder.Order)
        {
            ref readonly var e = ref entries[at];
            try
            {
                // While nothing it draws with changed since the listing, the command then worked out stands.
                var listed = s_listedAt == s_staleMarks && s_listedEdits == Mesh.WatchedEdits && ReferenceEquals(matrices, s_listMatrices);
                if (e.Command is { } made && listed) AppendDraw(commands, made);
                else if (e.Item is Renderer r)
                {
                    var mesh = e.Mesh is { } kept && listed ? kept : r.DrawnMesh;
                    var mat = r.MaterialAt(e.Slot);
                    if (mesh is null || mat is null) continue;
                    var group = Math.Min(e.Slot, mesh.GroupCount - 1);
                    AppendDraw(commands, r.Commands.For(r, cam, e.Slot, mesh, group, mat, matrices, r.DrawBlock, e.Queue, e.SortingOrder, e.Depth, viewport));
                }
                else e.Item.Emit(cam, frame);
            }
            catch (Exception ex) { EngineLog.Exception(ex, "render item"); }
        }
    }

    /// <summary>
    /// Adds a renderer's command, which the frame now holds, through the list's storage: a store into the array
    /// itself would check that the command fits the array's element type.
    /// </summary>
    static void AppendDraw(List<RenderCommand> commands, DrawRendererCommand c)
    {
        DrawCommandCache.Held(c);
        Append(commands, c);
    }

    /// <summary>Adds an item through the list's storage, without the check a store into the array itself makes.</summary>
    static void Append<T>(List<T> list, T item) where T : class
    {
        var n = list.Count;
        CollectionsMarshal.SetCount(list, n + 1);
        CollectionsMarshal.AsSpan(list)[n] = item;
    }

    /// <summary>Updates IsVisible and sends "OnSeen"/"OnUnseen" for the changes, in renderer creation order.</summary>
    static void SendVisibilityChanges(int build)
    {
        // Only renderers seen in this frame or the last can have changed: the culling walk noted those that were not
        // visible; of the last frame's, some went unseen only when fewer than all of them were seen again.
        s_changed.Clear();
        foreach (var r in s_newlySeen)
        {
            r.VisibleLastFrame = true;
            s_changed.Add(r);
        }
        if (s_seenAgain != s_seenLast.Count)
        {
            foreach (var r in s_seenLast)
            {
                if (r.SeenBuild == build || !r.VisibleLastFrame) continue;
                r.VisibleLastFrame = false;
                s_changed.Add(r);
            }
        }
        if (s_changed.Count > 1) s_changed.Sort(static (a, b) => a.Seq.CompareTo(b.Seq));
        foreach (var r in s_changed)
        {
            if (!r.IsAlive || !r.SceneObject.IsAlive) continue;
            r.SceneObject.SendNoArg(r.VisibleLastFrame ? "OnSeen" : "OnUnseen");
        }
    }
}
