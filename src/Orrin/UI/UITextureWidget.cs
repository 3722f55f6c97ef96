namespace Orrin.UI;

/// <summary>A widget showing one texture (or the part of it that UvRect names, uv from the bottom left).</summary>
[OrrinComponent("UITextureWidget")]
public sealed class UITextureWidget : UIWidget
{
    Rect _uvRect = new(0, 0, 1, 1);

    public Rect UvRect { get => _uvRect; set { _uvRect = value; MarkAsChanged(); } }

    public override void Fill(UIGeometry geometry)
    {
        if (MainTexture is null) return;
        var d = DrawingDimensions;
        geometry.Quad(d.x, d.y, d.z, d.w, _uvRect.x, _uvRect.y, _uvRect.XMax, _uvRect.YMax, Color);
    }
}
