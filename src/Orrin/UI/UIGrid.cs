namespace Orrin.UI;

public enum UIGridArrangement { Horizontal, Vertical }
public enum UIGridSorting { None, Alphabetic, Horizontal, Vertical, Custom }

/// <summary>Lays its children out in cells; optionally sizes its own widget to the content.</summary>
public sealed class UIGrid : Behaviour
{
    bool _reposition = true;

    public UIGridArrangement Arrangement { get; set; }
    public float CellWidth { get; set; } = 200f;
    public float CellHeight { get; set; } = 200f;
    /// <summary>Cells per line before wrapping; 0 means one line.</summary>
    public int MaxPerLine { get; set; }
    public UIGridSorting Sorting { get; set; }
    public bool HideInactive { get; set; } = true;
    public Comparison<Transform>? onCustomSort;
    public Action? onReposition;

    /// <summary>Resize the grid's own widget to its content on each reposition.</summary>
    public bool updateUIWidget;
    /// <summary>The widget on the grid's object, taken when the grid starts.</summary>
    public UIWidget? uiWidget;

    public bool RepositionNow { get => _reposition; set { if (value) _reposition = true; } }

    protected override void OnStart()
    {
        uiWidget = SceneObject.Get<UIWidget>();
        Reposition();
    }

    protected override void OnFrame()
    {
        if (_reposition) Reposition();
    }

    public List<Transform> GetChildList()
    {
        var list = new List<Transform>();
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var c = Transform.GetChild(i);
            if (!HideInactive || c.SceneObject.ActiveSelf) list.Add(c);
        }
        switch (Sorting)
        {
            case UIGridSorting.Alphabetic: list.Sort((a, b) => string.CompareOrdinal(a.SceneObject.Name, b.SceneObject.Name)); break;
            case UIGridSorting.Horizontal: list.Sort((a, b) => a.LocalPosition.x.CompareTo(b.LocalPosition.x)); break;
            case UIGridSorting.Vertical: list.Sort((a, b) => b.LocalPosition.y.CompareTo(a.LocalPosition.y)); break;
            case UIGridSorting.Custom when onCustomSort is not null: list.Sort(onCustomSort); break;
        }
        return list;
    }

    /// <summary>Places the children now.</summary>
    public void Reposition()
    {
        _reposition = false;
        var list = GetChildList();
        if (updateUIWidget && uiWidget is not null && uiWidget.IsAlive)
        {
            if (Arrangement == UIGridArrangement.Horizontal) uiWidget.Width = (int)(CellWidth * list.Count);
            else uiWidget.Height = list.Count * (int)CellHeight;
        }
        int x = 0, y = 0;
        foreach (var t in list)
        {
            var z = t.LocalPosition.z;
            t.LocalPosition = Arrangement == UIGridArrangement.Horizontal
                ? new Vector3(CellWidth * x, -CellHeight * y, z)
                : new Vector3(CellWidth * y, -CellHeight * x, z);
            if (++x >= MaxPerLine && MaxPerLine > 0) { x = 0; y++; }
        }
        onReposition?.Invoke();
    }
}
