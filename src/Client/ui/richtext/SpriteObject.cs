/*
 * Wraps one emoji sprite that is built once under a parent and then shown or hidden in two ways,
 * by scale or by real activation.
 */
using Orrin;
using Orrin.Physics;
using Orrin.UI;

namespace Client.UI;

/// <summary>A pooled emoji sprite of a rich-text label.</summary>
public sealed class SpriteObject
{
    public readonly SceneObject gameObject;
    public readonly UISprite uiSprite;
    public UIWidget uiWidget => uiSprite;
    BoxCollider? _boxCollider;

    public SpriteObject(Transform parent, int depth)
    {
        gameObject = new SceneObject("richalbel-icon");
        gameObject.Transform.SetParent(parent, false);
        gameObject.Transform.LocalScale = Vector3.One;
        gameObject.Layer = Layers.Find("Qelu");
        uiSprite = gameObject.Add<UISprite>();
        uiSprite.Pivot = UIPivot.TopLeft;
        uiSprite.Depth = depth;
    }

    public void SetActive(bool show)
    {
        // Hiding only scales to zero and leaves the object active; showing also reactivates it,
        // which undoes an earlier RealSetActive(false).
        gameObject.Transform.LocalScale = show ? Vector3.One : Vector3.Zero;
        if (show && !gameObject.ActiveSelf) gameObject.SetActive(true);
    }

    public void RealSetActive(bool active) => gameObject.SetActive(active);

    /// <summary>
    /// Added on the first call and kept, so later calls return the same collider and sprites never
    /// asked carry none from here.
    /// </summary>
    public BoxCollider GetBoxCollider() => _boxCollider ??= gameObject.Add<BoxCollider>();
}
