/*
 * Plain settings for an image quad, with a built-in atlas description as the starting value so
 * that a new component already has named frames to refer to.
 */
using Orrin;
using Orrin.Rendering;

namespace Client.Scenes.World;

/// <summary>Holds a material, an atlas description, pixels per unit and a frame name for an image quad; it draws
/// nothing by itself.</summary>
[OrrinComponent("QuadImageScript")]
public sealed class QuadImageScript : Behaviour
{
    /// <summary>A 512 × 512 atlas of six 256 × 170 frames, two columns by three rows.</summary>
    public const string DefaultAtlas =
        "{\"frames\":{"
        + "\"image_0\":{\"frame\":{\"x\":0,\"y\":0,\"w\":256,\"h\":170},\"rotated\":false,\"trimmed\":false,\"spriteSourceSize\":{\"x\":0,\"y\":0,\"w\":256,\"h\":170},\"sourceSize\":{\"w\":256,\"h\":170}},"
        + "\"image_1\":{\"frame\":{\"x\":256,\"y\":0,\"w\":256,\"h\":170},\"rotated\":false,\"trimmed\":false,\"spriteSourceSize\":{\"x\":0,\"y\":0,\"w\":256,\"h\":170},\"sourceSize\":{\"w\":256,\"h\":170}},"
        + "\"image_2\":{\"frame\":{\"x\":0,\"y\":170,\"w\":256,\"h\":170},\"rotated\":false,\"trimmed\":false,\"spriteSourceSize\":{\"x\":0,\"y\":0,\"w\":256,\"h\":170},\"sourceSize\":{\"w\":256,\"h\":170}},"
        + "\"image_3\":{\"frame\":{\"x\":256,\"y\":170,\"w\":256,\"h\":170},\"rotated\":false,\"trimmed\":false,\"spriteSourceSize\":{\"x\":0,\"y\":0,\"w\":256,\"h\":170},\"sourceSize\":{\"w\":256,\"h\":170}},"
        + "\"image_4\":{\"frame\":{\"x\":0,\"y\":340,\"w\":256,\"h\":170},\"rotated\":false,\"trimmed\":false,\"spriteSourceSize\":{\"x\":0,\"y\":0,\"w\":256,\"h\":170},\"sourceSize\":{\"w\":256,\"h\":170}},"
        + "\"image_5\":{\"frame\":{\"x\":256,\"y\":340,\"w\":256,\"h\":170},\"rotated\":false,\"trimmed\":false,\"spriteSourceSize\":{\"x\":0,\"y\":0,\"w\":256,\"h\":170},\"sourceSize\":{\"w\":256,\"h\":170}}"
        + "},\"meta\":{\"image\":\"atlas.png\",\"format\":\"RGBA8888\",\"size\":{\"w\":512,\"h\":512},\"scale\":\"1\"}}";

    /// <summary>
    /// Only a reference: this class neither copies nor destroys it, so its lifetime rests with
    /// whoever assigns it.
    /// </summary>
    public Material? material;
    /// <summary>
    /// The default's names run left to right, then down: image_3 is at x 256, y 170. Its three rows
    /// cover 3 × 170 = 510 of the 512 pixels, leaving the bottom two outside every frame.
    /// </summary>
    public string textureJsonConfig = DefaultAtlas;
    /// <summary>
    /// At 128, a 256 × 170 frame measures 2 by about 1.33 units when its pixels are divided by
    /// this.
    /// </summary>
    public int PixelsPreUnit = 128;
    public string frameName = "";
}
