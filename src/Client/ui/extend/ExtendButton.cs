using Orrin;
using Orrin.Physics;
using Orrin.UI;

namespace Client.UI;

/// <summary>
/// A button that reports every press and release to one global hook and can be greyed out. It takes the toolkit's
/// press notification itself, so a script that replaces the object's listener handlers still leaves presses reported.
/// </summary>
[OrrinComponent("ExtendButton")]
public sealed class ExtendButton : BaseUI
{
    public delegate void PublicPressDelegate(SceneObject go, bool pressed, string eventType);

    public static PublicPressDelegate? onPublicPressEvent;

    public bool isEnablePublicEvent = true;
    public string publicEventType = "";
    public GrayLv grayLv = GrayLv.Level0;

    protected override void OnCreate() => UIEventListener.Get(SceneObject);

    void OnPress(bool pressed)
    {
        if (isEnablePublicEvent && onPublicPressEvent is { } hook) hook(SceneObject, pressed, publicEventType);
    }

    public void SetButtonEnable(bool enabled)
    {
        var color = enabled ? Color.White : new Color((int)grayLv / 255f, 0, 0, 1);
        var sprite = SceneObject.Get<UISprite>();
        if (SceneObject.Get<UIButton>() is { } button)
        {
            button.DefaultColor = color;
            button.DisabledColor = color;
            if (sprite is not null) sprite.Color = color;
            button.IsEnabled = enabled;
        }
        else if (sprite is not null) sprite.Color = color;
        if (SceneObject.Get<BoxCollider>() is { } box) box.Enabled = enabled;
    }

    public void SetColor(Color color)
    {
        if (SceneObject.Get<UISprite>() is { } sprite) sprite.Color = color;
    }

    internal static void ResetStatics() => onPublicPressEvent = null;
}
