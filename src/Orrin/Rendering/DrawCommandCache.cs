using System.Runtime.CompilerServices;

namespace Orrin.Rendering;

/// <summary>
/// A renderer's last draw command per material slot, handed out again while nothing it holds changed: a scene that
/// stands still builds its list without a new command per draw. A command is never changed while a frame that was
/// not given back holds it, so a kept frame still reads what it drew; one that every frame holding it was given back
/// (the window's way) is filled again instead of making a new one, so that a moving scene makes none either.
/// </summary>
internal sealed class DrawCommandCache
{
    // One entry per camera and slot that drew the renderer: two cameras drawing it would otherwise replace each
    // other's command every frame. The first lives in the cache itself, the commonest case (one camera, one
    // material) then reading nothing else.
    Entry _first;
    Entry[] _more = [];
    int _moreCount;

    struct Entry
    {
        public Camera? Owner;
        public int Slot;
        public DrawRendererCommand Command;
        // What the command was made from, kept beside it: a command handed out again is not read to check it.
        public Mesh Mesh;
        public int Group;
        public Material Material;
        public ViewMatrices Camera;
        public PropertyBlock? Block;
        public int Queue;
        public int SortingOrder;
        public float Depth;
        public Rect Viewport;
        public (long Chain, int Geometry) World;
    }

    public DrawRendererCommand For(Renderer r, Camera owner, int slot, Mesh mesh, int group, Material material, ViewMatrices camera,
        PropertyBlock? block, int queue, int sortingOrder, float depth, Rect viewport)
    {
        var world = r.WorldStamp;
        ref var e = ref Find(owner, slot);
        if (Unsafe.IsNullRef(ref e)) e = ref Add(owner, slot);
        else if (ReferenceEquals(e.Mesh, mesh) && e.Group == group && ReferenceEquals(e.Material, material)
            && ReferenceEquals(e.Camera, camera) && ReferenceEquals(e.Block, block) && e.Queue == queue
            && e.SortingOrder == sortingOrder && e.Depth == depth && e.Viewport == viewport && e.World == world)
            return e.Command;
        // Only a frame the command is put in holds it (see Held): one worked out here and not drawn yet holds nothing.
        if (e.Command is { Holders: 0 } made) made.Refill(mesh, group, material, r.ModelRaw, camera, block, queue, sortingOrder, depth, viewport);
        else e.Command = made = new DrawRendererCommand(r, mesh, group, material, -1, r.ModelRaw, camera, block, queue, sortingOrder, depth, viewport);
        e.Mesh = mesh;
        e.Group = group;
        e.Material = material;
        e.Camera = camera;
        e.Block = block;
        e.Queue = queue;
        e.SortingOrder = sortingOrder;
        e.Depth = depth;
        e.Viewport = viewport;
        e.World = world;
        return made;
    }

    /// <summary>The command goes into the frame being built, which holds it until it is given back.</summary>
    public static void Held(DrawRendererCommand c) => c.Holders++;

    ref Entry Find(Camera owner, int slot)
    {
        if (_first.Slot == slot && ReferenceEquals(_first.Owner, owner)) return ref _first;
        for (var i = 0; i < _moreCount; i++)
            if (_more[i].Slot == slot && ReferenceEquals(_more[i].Owner, owner)) return ref _more[i];
        return ref Unsafe.NullRef<Entry>();
    }

    ref Entry Add(Camera owner, int slot)
    {
        // A camera that is gone draws nothing more: its entries make room first.
        if (_first.Owner is null || !_first.Owner.IsAlive) return ref Start(ref _first, owner, slot);
        for (var i = _moreCount - 1; i >= 0; i--)
            if (!_more[i].Owner!.IsAlive) _more[i] = _more[--_moreCount];
        if (_moreCount == _more.Length) Array.Resize(ref _more, Math.Max(2, _moreCount * 2));
        return ref Start(ref _more[_moreCount++], owner, slot);
    }

    static ref Entry Start(ref Entry e, Camera owner, int slot)
    {
        e = new Entry { Owner = owner, Slot = slot, Command = null!, Mesh = null!, Material = null!, Camera = null! };
        return ref e;
    }
}
