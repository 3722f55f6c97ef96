/*
 * Drives sets of bound items from named controllers, each with its own current index. PrepareAll
 * must run after items are added or rebound, since it is what collects them from the hierarchy
 * into their controllers' lists and applies the current states. After that, SetControllerIndex
 * changes a state by name and RefreshController applies the present one again. GetController hands
 * out wrappers that are kept here and disposed with the component.
 */
using Client.Shell;
using Orrin;

namespace Client.UI;

/// <summary>
/// Switches groups of widgets between named visual states: each controller of the list has a current index, and
/// every item bound to it applies its value for that index.
/// </summary>
[OrrinComponent("UIController")]
public sealed class UIController : Behaviour
{
    public List<UIControllerPiece> _controllerList = new();
    Dictionary<string, UIControllerOper>? controllerItems;

    public List<UIControllerPiece> controllerList
    {
        get => _controllerList;
        set => _controllerList = value ?? new();
    }

    /// <summary>The index rule: a new non-negative index is applied to every live item, in list order.</summary>
    internal static void SetIndex(ref int current, int value, List<UIControllerItem>? items)
    {
        // Setting the same index again does nothing, which is why Reapply has to reset the index
        // first.
        if (value == current) return;
        var last = current;
        // Stored before the items run, so the new index is already in place while they react. A
        // negative value is stored too, but no item is told.
        current = value;
        if (value < 0 || items is null) return;
        foreach (var item in items)
            if (item is not null && item.IsAlive) item.OnSelectedChanged(last, value);
    }

    UIControllerPiece? First(string name) => _controllerList.Find(p => p.name == name);

    public void SetControllerIndex(string name, int index)
    {
        if (First(name) is { } p) p.selectedIndex = index;
    }

    public void RefreshController(string name)
    {
        if (First(name) is { } p) Reapply(p);
    }

    /// <summary>
    /// For index 2 the stored value goes 2, -1, 2, so the second assignment counts as a change. An
    /// index of -1 means no state is selected and there is nothing to apply.
    /// </summary>
    static void Reapply(UIControllerPiece p)
    {
        var index = p.selectedIndex;
        if (index == -1) return;
        p._selectedIndex = -1;
        p.selectedIndex = index;
    }

    public void PrepareAll()
    {
        // Inactive objects are included because a visibility item may have switched off its own
        // object and must still be found to switch it on again.
        var items = SceneObject.FindAllBelow<UIControllerItem>(includeInactive: true);
        foreach (var p in _controllerList) p.itemList.Clear();
        foreach (var item in items)
        {
            // An item below this object may be bound to another controller component, which has to
            // collect it itself.
            if (!ReferenceEquals(item.controller, this)) continue;
            var piece = First(item.controllerName);
            LogManager.LogInfo(item.ToString());
            if (piece is null)
            {
                LogManager.LogError("error: item[" + PathOf(item.SceneObject) + "]'s controller name[" + item.controllerName + "] not found.");
                continue;
            }
            piece.itemList.Add(item);
        }
        // Applied only once the lists are complete, so each state reaches all its items.
        foreach (var p in _controllerList) Reapply(p);
        LogManager.LogInfo("Controller Prepared.");
    }

    static string PathOf(SceneObject o)
    {
        var names = new List<string>();
        for (var t = o.Transform; t is not null; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>
    /// The wrappers are built once, from the list as it stands at the first call; an unknown name
    /// gives null.
    /// </summary>
    public UIControllerOper? GetController(string name)
    {
        if (controllerItems is null)
        {
            controllerItems = new Dictionary<string, UIControllerOper>();
            foreach (var p in _controllerList) controllerItems[p.name] = new UIControllerOper(p);
        }
        return controllerItems.TryGetValue(name, out var h) ? h : null;
    }

    protected override void OnDestroy()
    {
        if (controllerItems is null) return;
        foreach (var h in controllerItems.Values) h.Dispose();
        controllerItems = null;
    }
}
