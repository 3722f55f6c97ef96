using Orrin;
using Orrin.UI;

namespace Client.UI;

/// <summary>
/// Lays its children out in a row or a column at running sums of sizes the scripts supply (<see cref="sizeList"/>)
/// plus a fixed spacing (<see cref="Tag"/>), instead of measuring their widgets; then keeps them inside the
/// enclosing clipping panel and tells that panel's scroll view that its content changed.
/// </summary>
[OrrinComponent("UITableSimple")]
public class UITableSimple : Behaviour
{
    public enum Sorting { None = 0, Alphabetic = 1, Horizontal = 2, Vertical = 3, Custom = 4 }

    public enum Arrangement { Horizontal = 0, Vertical = 1, CellSnap = 2 }

    public Sorting sorting = Sorting.None;
    public bool hideInactive = true;
    public bool keepWithinPanel;
    public Action? onReposition;
    public Comparison<Transform>? onCustomSort;
    public UIPanel? mPanel;
    public bool mInitDone;
    public bool mReposition;
    public Arrangement arrangement = Arrangement.Horizontal;
    public float[]? sizeList;
    public float Tag;
    public float totalSize;

    /// <summary>Setting true asks for a reposition at the next late step (and enables the component); false does nothing.</summary>
    public bool repositionNow
    {
        get => mReposition;
        set
        {
            if (!value) return;
            mReposition = true;
            Enabled = true;
        }
    }

    public void SetSizeList(float[] sizes) => sizeList = sizes;

    /// <summary>The direct children (the inactive ones left out when <see cref="hideInactive"/>), in the order of <see cref="sorting"/>.</summary>
    public List<Transform> GetChildList()
    {
        var list = new List<Transform>();
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var c = Transform.GetChild(i);
            if (!hideInactive || c.SceneObject.ActiveSelf) list.Add(c);
        }
        switch (sorting)
        {
            case Sorting.Alphabetic: list.Sort(ByName); break;
            case Sorting.Horizontal: list.Sort((a, b) => a.LocalPosition.x.CompareTo(b.LocalPosition.x)); break;
            case Sorting.Vertical: list.Sort((a, b) => b.LocalPosition.y.CompareTo(a.LocalPosition.y)); break;
            case Sorting.Custom:
                if (onCustomSort is not null) list.Sort(onCustomSort);
                else Sort(list);
                break;
        }
        return list;
    }

    static int ByName(Transform a, Transform b) => string.CompareOrdinal(a.SceneObject.Name, b.SceneObject.Name);

    /// <summary>The order of custom sorting without a comparison: by object name.</summary>
    protected virtual void Sort(List<Transform> list) => list.Sort(ByName);

    protected override void OnStart()
    {
        Init();
        Reposition();
        Enabled = false;
    }

    protected virtual void Init()
    {
        mInitDone = true;
        mPanel = FindClippingPanel();
    }

    UIPanel? FindClippingPanel()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.Get<UIPanel>() is { HasClipping: true } p) return p;
        return null;
    }

    protected override void OnLateFrame()
    {
        if (mReposition) Reposition();
        Enabled = false;
    }

    /// <summary>Places the children at the running sums of their sizes, then keeps them in the panel and tells its scroll view.</summary>
    public virtual void Reposition()
    {
        if (sizeList is null) return;
        if (IsRunning && !mInitDone) Init();
        mReposition = false;
        var list = GetChildList();
        if (list.Count > 0)
        {
            totalSize = 0;
            var s = 0f;
            for (var i = 0; i < list.Count && i < sizeList.Length; i++)
            {
                var t = list[i];
                var z = t.LocalPosition.z;
                t.LocalPosition = arrangement == Arrangement.Horizontal ? new Vector3(s, 0, z) : new Vector3(0, -s, z);
                totalSize += sizeList[i];
                s += sizeList[i] + Tag;
            }
        }
        var scroll = mPanel?.SceneObject.Get<UIScrollView>();
        if (keepWithinPanel && mPanel != null) scroll?.ReturnWithinBounds(true);
        scroll?.InvalidateBounds();
        onReposition?.Invoke();
    }
}
