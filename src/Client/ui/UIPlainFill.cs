using Orrin;
using Orrin.Rendering;
using Orrin.UI;

namespace Client.UI;

/// <summary>Gives the texture widget on its object a plain white picture (tinted by the widget's colour), for
/// window templates that draw flat areas without an atlas.</summary>
[OrrinComponent("UIPlainFill")]
public sealed class UIPlainFill : Behaviour
{
    protected override void OnCreate()
    {
        foreach (var w in SceneObject.GetAll<UITextureWidget>())
            if (w.MainTexture is null) w.MainTexture = Texture2D.White;
    }
}
