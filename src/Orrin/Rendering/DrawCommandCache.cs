namespace Orrin.Rendering;

/// <summary>
/// A renderer's last draw command per material slot, handed out again while nothing it holds changed: a scene that
/// stands still builds its list without a new command per draw. Commands are never changed after they are made,
/// so a frame that kept one still reads what it drew.
/// </summary>
internal sealed class DrawCommandCache
{
    DrawRendererCommand?[] _commands = [];
    (long Chain, int Geometry)[] _worlds = [];

    public DrawRendererCommand For(Renderer r, int slot, Mesh mesh, int group, Material material, ViewMatrices camera,
        PropertyBlock? block, int queue, int sortingOrder, float depth, Rect viewport)
    {
        if (slot >= _commands.Length)
        {
            Array.Resize(ref _commands, slot + 1);
            Array.Resize(ref _worlds, slot + 1);
        }
        var world = r.WorldStamp;
        var c = _commands[slot];
        if (c is not null && ReferenceEquals(c.Mesh, mesh) && c.Group == group && ReferenceEquals(c.Material, material)
            && ReferenceEquals(c.Camera, camera) && ReferenceEquals(c.Block, block) && c.Queue == queue
            && c.SortingOrder == sortingOrder && c.Depth == depth && c.Viewport == viewport && _worlds[slot] == world)
            return c;
        c = new DrawRendererCommand(r, mesh, group, material, -1, r.ModelRaw, camera, block, queue, sortingOrder, depth, viewport);
        _commands[slot] = c;
        _worlds[slot] = world;
        return c;
    }
}
