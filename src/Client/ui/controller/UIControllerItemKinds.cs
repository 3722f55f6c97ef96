using Orrin.UI;

namespace Client.UI;

[OrrinComponent("UIControllerItem_Position")]
public sealed class UIControllerItem_Position : UIControllerItem
{
    public List<Vector3> dataList = new();

    public override void OnSelectedChanged(int lastIndex, int index)
    {
        if (index >= 0 && index < dataList.Count) Transform.LocalPosition = dataList[index];
    }
}

[OrrinComponent("UIControllerItem_Size")]
public sealed class UIControllerItem_Size : UIControllerItem
{
    public List<Vector2> dataList = new();

    public override void OnSelectedChanged(int lastIndex, int index)
    {
        if (index < 0 || index >= dataList.Count || SceneObject.Get<UIWidget>() is not { } w) return;
        w.Width = (int)dataList[index].x;
        w.Height = (int)dataList[index].y;
    }
}

[OrrinComponent("UIControllerItem_SpriteName")]
public sealed class UIControllerItem_SpriteName : UIControllerItem
{
    public List<string> dataList = new();

    public override void OnSelectedChanged(int lastIndex, int index)
    {
        if (index >= 0 && index < dataList.Count && SceneObject.Get<UISprite>() is { } s) s.SpriteName = dataList[index];
    }
}

[OrrinComponent("UIControllerItem_WidgetColor")]
public sealed class UIControllerItem_WidgetColor : UIControllerItem
{
    public List<Color> dataList = new();

    public override void OnSelectedChanged(int lastIndex, int index)
    {
        if (index >= 0 && index < dataList.Count && SceneObject.Get<UIWidget>() is { } w) w.Color = dataList[index];
    }
}

[OrrinComponent("UIControllerItem_XUILocalizeKeyName")]
public sealed class UIControllerItem_XUILocalizeKeyName : UIControllerItem
{
    public List<string> dataList = new();

    public override void OnSelectedChanged(int lastIndex, int index)
    {
        if (index >= 0 && index < dataList.Count && SceneObject.Get<XUILocalize>() is { } l) l.Text(dataList[index]);
    }
}

[OrrinComponent("UIControllerItem_Visiblity")]
public sealed class UIControllerItem_Visiblity : UIControllerItem
{
    public override void OnSelectedChanged(int lastIndex, int index) => SceneObject.SetActive(IsIndexInChosenList(index));
}

[OrrinComponent("UIControllerItem_ButtonEnabled")]
public sealed class UIControllerItem_ButtonEnabled : UIControllerItem
{
    public override void OnSelectedChanged(int lastIndex, int index)
    {
        if (SceneObject.Get<ExtendButton>() is { } b) b.SetButtonEnable(IsIndexInChosenList(index));
    }
}
