using Orrin;

namespace Client.UI;

/// <summary>A horizontal swipe detector for tab strips: a release after more than 20 units of drag reports its direction.</summary>
[OrrinComponent("DragTabEventHandler")]
public sealed class DragTabEventHandler : Behaviour
{
    const float MinSwipe = 20f;

    bool _isDraging;
    float _xOfferPos;
    public Action<bool>? onDragTabEvent;

    protected override void OnStart()
    {
        var l = UIEventListener.Get(SceneObject);
        l.onDrag = OnDragHandler;
        l.onPress = OnPressHandler;
    }

    void OnDragHandler(SceneObject go, Vector2 delta)
    {
        if (_isDraging) _xOfferPos += delta.x;
    }

    void OnPressHandler(SceneObject go, bool pressed)
    {
        _isDraging = pressed;
        if (!pressed && MathF.Abs(_xOfferPos) > MinSwipe) onDragTabEvent?.Invoke(_xOfferPos > 0);
        _xOfferPos = 0;
    }
}
