namespace Orrin.Rendering;

/// <summary>
/// Camera-facing quads in the scene pass: world-space positions seen through the camera's view and projection,
/// within the viewport (pixels of the current target), tested against the scene's depth without writing it, blended
/// over it. Clip, when set, is a rectangle in the target's pixels outside which nothing is drawn. Queue, SortingOrder
/// and Depth are what the list was sorted by.
/// </summary>
public sealed record DrawBillboardsCommand(
    Texture2D Texture,
    Vector3[] Positions,
    Vector2[] Uvs,
    Color32[] Colors,
    int[] Triangles,
    ViewMatrices Camera,
    Rect Viewport,
    Rect? Clip,
    int Queue,
    int SortingOrder,
    float Depth,
    string Shader) : RenderCommand
{
    public bool DepthTest => true;
    public bool DepthWrite => false;
}
