namespace Orrin.UI;

/// <summary>What every sprite kind shares: how it is drawn (simple, nine-sliced, tiled over the widget's size, or
/// filled from the left to FillAmount).</summary>
public abstract class UIBasicSprite : UIWidget
{
    UISpriteType _type;
    float _fillAmount = 1f;

    public UISpriteType Type { get => _type; set { if (_type == value) return; _type = value; MarkAsChanged(); } }

    /// <summary>The share (0..1) of a filled sprite that is drawn, from its left edge.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set { var v = Math.Clamp(value, 0f, 1f); if (v == _fillAmount) return; _fillAmount = v; MarkAsChanged(); }
    }
}
