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
    Rect Viewport) : RenderCommand;
