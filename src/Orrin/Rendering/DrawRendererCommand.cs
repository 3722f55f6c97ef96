namespace Orrin.Rendering;

/// <summary>
/// One material of a renderer: a mesh group drawn with a material's passes (−1: all) at a model matrix, seen through the
/// camera's view and projection, within the viewport (pixels of the current target). Block holds the renderer's overrides; Queue, SortingOrder and Depth are what the list
/// was sorted by.
/// </summary>
public sealed record DrawRendererCommand(
    Renderer Renderer,
    Mesh Mesh,
    int Group,
    Material Material,
    int Pass,
    Matrix4x4 Model,
    ViewMatrices Camera,
    PropertyBlock? Block,
    int Queue,
    int SortingOrder,
    float Depth,
    Rect Viewport) : RenderCommand
{
    // Settable here only: a command no frame holds any more is filled again by its renderer's cache (see Refill).
    public Renderer Renderer { get; private set; } = Renderer;
    public Mesh Mesh { get; private set; } = Mesh;
    public int Group { get; private set; } = Group;
    public Material Material { get; private set; } = Material;
    public int Pass { get; private set; } = Pass;
    public Matrix4x4 Model { get; private set; } = Model;
    public ViewMatrices Camera { get; private set; } = Camera;
    public PropertyBlock? Block { get; private set; } = Block;
    public int Queue { get; private set; } = Queue;
    public int SortingOrder { get; private set; } = SortingOrder;
    public float Depth { get; private set; } = Depth;
    public Rect Viewport { get; private set; } = Viewport;

    /// <summary>
    /// Frames this command was put in that have not been given back to the engine. While it is above zero some frame
    /// may still be read, and the command is never changed; a frame nobody gives back keeps it above zero for good.
    /// </summary>
    internal int Holders;

    /// <summary>Makes the command another draw of the same renderer; only while no frame holds it.</summary>
    internal void Refill(Mesh mesh, int group, Material material, in Matrix4x4 model, ViewMatrices camera, PropertyBlock? block,
        int queue, int sortingOrder, float depth, Rect viewport)
    {
        Mesh = mesh;
        Group = group;
        Material = material;
        Model = model;
        Camera = camera;
        Block = block;
        Queue = queue;
        SortingOrder = sortingOrder;
        Depth = depth;
        Viewport = viewport;
    }

    // Equality is the draw's: how many frames hold the command is not part of it.
    public bool Equals(DrawRendererCommand? other) =>
        other is not null && (ReferenceEquals(this, other) || (base.Equals(other)
            && EqualityComparer<Renderer>.Default.Equals(Renderer, other.Renderer) && EqualityComparer<Mesh>.Default.Equals(Mesh, other.Mesh)
            && Group == other.Group && EqualityComparer<Material>.Default.Equals(Material, other.Material) && Pass == other.Pass
            && Model.Equals(other.Model) && EqualityComparer<ViewMatrices>.Default.Equals(Camera, other.Camera)
            && EqualityComparer<PropertyBlock?>.Default.Equals(Block, other.Block) && Queue == other.Queue
            && SortingOrder == other.SortingOrder && Depth.Equals(other.Depth) && Viewport.Equals(other.Viewport)));

    public override int GetHashCode()
    {
        var h = new HashCode();
        h.Add(base.GetHashCode());
        h.Add(Renderer);
        h.Add(Mesh);
        h.Add(Group);
        h.Add(Material);
        h.Add(Pass);
        h.Add(Model);
        h.Add(Camera);
        h.Add(Block);
        h.Add(Queue);
        h.Add(SortingOrder);
        h.Add(Depth);
        h.Add(Viewport);
        return h.ToHashCode();
    }
}
