namespace Orrin.Rendering;

/// <summary>
/// A batch of textured, coloured triangles. Positions are screen pixels from the bottom left (z unused),
/// uv from the bottom left of the texture; Clip, when set, is a screen-pixel rectangle outside which
/// nothing is drawn, its edges fading over Softness pixels (zero: a hard edge). Queue and SortingOrder
/// are what the list was sorted by.
/// </summary>
public sealed record DrawMeshCommand(
    Texture2D Texture,
    Vector3[] Positions,
    Vector2[] Uvs,
    Color32[] Colors,
    int[] Triangles,
    Rect? Clip,
    int Queue,
    int SortingOrder,
    string Shader,
    Vector2 Softness = default) : RenderCommand;

/// <summary>A render-list item that takes part in the transparent sort (queue ≥ 2500).</summary>
public interface IQueuedRenderable : IRenderable
{
    int RenderQueue { get; }
    int SortingOrder { get; }

    /// <summary>Its distance along the camera's view, by which the transparent queues draw back to front.</summary>
    float ViewDepth(Camera camera) => 0f;
}
