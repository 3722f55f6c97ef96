/*
 * Sets how much of a PelloxPlayer's update continues while it is not visible.
 */
namespace Client.Render;

public enum PelloxCullingMode
{
    AlwaysAnimate = 0,
    CullUpdateTransforms = 1,
    CullCompletely = 2,
}
