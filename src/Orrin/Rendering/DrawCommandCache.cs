namespace Orrin.Rendering;

/// <summary>
/// A renderer's last draw command per material slot, handed out again while nothing it holds changed: a scene that
/// stands still builds its list without a new command per draw. Commands are never changed after they are made,
/// so a frame that kept one still reads what it drew.
/// </summary>
internal sealed class DrawCommandCache
{
    // One entry per camera and slot that drew the renderer: two cameras drawing it would otherwise replace each
    // other's command every frame.
    Entry[] _entries = [];
    int _count;

    struct Entry
    {
        public Camera Owner;
        public int Slot;
        public DrawRendererCommand Command;
        public (long Chain, int Geometry) World;
    }

    public DrawRendererCommand For(Renderer r, Camera owner, int slot, Mesh mesh, int group, Material material, ViewMatrices camera,
        PropertyBlock? block, int queue, int sortingOrder, float depth, Rect viewport)
    {
        var world = r.WorldStamp;
        var at = -1;
        for (var i = 0; i < _count; i++)
        {
            if (_entries[i].Slot != slot || !ReferenceEquals(_entries[i].Owner, owner)) continue;
            at = i;
            var c = _entries[i].Command;
            if (ReferenceEquals(c.Mesh, mesh) && c.Group == group && ReferenceEquals(c.Material, material)
                && ReferenceEquals(c.Camera, camera) && ReferenceEquals(c.Block, block) && c.Queue == queue
                && c.SortingOrder == sortingOrder && c.Depth == depth && c.Viewport == viewport && _entries[i].World == world)
                return c;
            break;
        }
        if (at < 0)
        {
            // A camera that is gone draws nothing more: its entries make room first.
            for (var i = _count - 1; i >= 0; i--)
                if (!_entries[i].Owner.IsAlive) _entries[i] = _entries[--_count];
            if (_count == _entries.Length) Array.Resize(ref _entries, Math.Max(2, _count * 2));
            at = _count++;
        }
        var made = new DrawRendererCommand(r, mesh, group, material, -1, r.ModelRaw, camera, block, queue, sortingOrder, depth, viewport);
        _entries[at] = new Entry { Owner = owner, Slot = slot, Command = made, World = world };
        return made;
    }
}
