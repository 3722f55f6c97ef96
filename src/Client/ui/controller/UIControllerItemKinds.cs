/*
 * Defines the concrete controller items, which come in two sorts. Value items read a property of
 * their object in TryRead and, when the controller's index changes, write back the dataList entry
 * at that index. On/off items hold no values and instead test whether the index is among their
 * chosen states. In both sorts OnSelectedChanged does the applying, called through
 * UIController.SetIndex.
 */
using Orrin;
using Orrin.UI;

namespace Client.UI;

[OrrinComponent("UIControllerItem_Position")]
public sealed class UIControllerItem_Position : UIControllerValueItem<Vector3>
{
    protected override bool TryRead(out Vector3 value)
    {
        value = Transform.LocalPosition;
        return true;
    }

    public override void OnSelectedChanged(int lastIndex, int index)
    {
        // An index with no saved entry leaves the position as it is; the other value items keep
        // the same rule.
        if (index >= 0 && index < dataList.Count) Transform.LocalPosition = dataList[index];
    }
}

[OrrinComponent("UIControllerItem_Size")]
public sealed class UIControllerItem_Size : UIControllerValueItem<Vector2>
{
    protected override bool TryRead(out Vector2 value)
    {
        var w = SceneObject.Get<UIWidget>();
        value = w is null ? default : new Vector2(w.Width, w.Height);
        // False tells the caller that there is no widget, so the default value is not a real size
        // of 0 by 0.
        return w is not null;
    }

    public override void OnSelectedChanged(int lastIndex, int index)
    {
        if (index < 0 || index >= dataList.Count || SceneObject.Get<UIWidget>() is not { } w) return;
        // Sizes are kept as floats and the cast drops the fraction, so 99.9 becomes 99.
        w.Width = (int)dataList[index].x;
        w.Height = (int)dataList[index].y;
    }
}

[OrrinComponent("UIControllerItem_SpriteName")]
public sealed class UIControllerItem_SpriteName : UIControllerValueItem<string>
{
    protected override bool TryRead(out string value)
    {
        var s = SceneObject.Get<UISprite>();
        value = s?.SpriteName ?? "";
        return s is not null;
    }

    public override void OnSelectedChanged(int lastIndex, int index)
    {
        if (index >= 0 && index < dataList.Count && SceneObject.Get<UISprite>() is { } s) s.SpriteName = dataList[index];
    }
}

[OrrinComponent("UIControllerItem_WidgetColor")]
public sealed class UIControllerItem_WidgetColor : UIControllerValueItem<Color>
{
    protected override bool TryRead(out Color value)
    {
        var w = SceneObject.Get<UIWidget>();
        value = w?.Color ?? default;
        return w is not null;
    }

    public override void OnSelectedChanged(int lastIndex, int index)
    {
        if (index >= 0 && index < dataList.Count && SceneObject.Get<UIWidget>() is { } w) w.Color = dataList[index];
    }
}

[OrrinComponent("UIControllerItem_XUILocalizeKeyName")]
public sealed class UIControllerItem_XUILocalizeKeyName : UIControllerValueItem<string>
{
    protected override bool TryRead(out string value)
    {
        var l = SceneObject.Get<XUILocalize>();
        value = l?.key ?? "";
        return l is not null;
    }

    public override void OnSelectedChanged(int lastIndex, int index)
    {
        // Goes through Text rather than setting key directly, because Text also drops the
        // parameters kept for the old key and refreshes the label.
        if (index >= 0 && index < dataList.Count && SceneObject.Get<XUILocalize>() is { } l) l.Text(dataList[index]);
    }
}

[OrrinComponent("UIControllerItem_Visiblity")]
public sealed class UIControllerItem_Visiblity : UIControllerItem
{
    /// <summary>
    /// With chosenIndexs {0, 2}, index 1 hides the object and index 2 shows it; an empty list hides
    /// it in every state.
    /// </summary>
    public override void OnSelectedChanged(int lastIndex, int index) => SceneObject.SetActive(IsIndexInChosenList(index));
}

[OrrinComponent("UIControllerItem_ButtonEnabled")]
public sealed class UIControllerItem_ButtonEnabled : UIControllerItem
{
    public override void OnSelectedChanged(int lastIndex, int index)
    {
        // Follows the same list rule as visibility, but the object stays active and only the
        // button is enabled or disabled. Without an ExtendButton nothing happens.
        if (SceneObject.Get<ExtendButton>() is { } b) b.SetButtonEnable(IsIndexInChosenList(index));
    }
}
