using Orrin;
using Orrin.Physics;
using Orrin.UI;

namespace Client.UI;

/// <summary>A pooled text label of a rich-text label: hidden by scale so that showing it again is cheap.</summary>
public sealed class LabelObject
{
    public readonly SceneObject gameObject;
    public readonly UILabel uiLabel;
    public UIWidget uiWidget => uiLabel;
    BoxCollider? _boxCollider;
    /// <summary>The link data of the run shown, when it is a clickable link.</summary>
    public string? link;

    public LabelObject(Transform parent)
    {
        gameObject = new SceneObject("richalbel-label");
        gameObject.Transform.SetParent(parent, false);
        gameObject.Transform.LocalScale = Vector3.One;
        gameObject.Layer = Layers.Find("Qelu");
        uiLabel = gameObject.Add<UILabel>();
        uiLabel.Overflow = UILabelOverflow.ResizeFreely;
        uiLabel.Pivot = UIPivot.TopLeft;
    }

    public void SetActive(bool show)
    {
        HideBoxCollider();
        gameObject.Transform.LocalScale = show ? Vector3.One : Vector3.Zero;
        if (show && !gameObject.ActiveSelf) gameObject.SetActive(true);
    }

    public void RealSetActive(bool active) => gameObject.SetActive(active);

    public BoxCollider GetBoxCollider()
    {
        _boxCollider ??= gameObject.Add<BoxCollider>();
        _boxCollider.Enabled = true;
        return _boxCollider;
    }

    public void HideBoxCollider()
    {
        if (_boxCollider is not null) _boxCollider.Enabled = false;
    }
}
