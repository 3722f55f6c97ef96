namespace Orrin.UI;

public enum UIGridArrangement { Horizontal, Vertical }
public enum UIGridSorting { None, Alphabetic, Horizontal, Vertical, Custom }

/// <summary>Lays its children out in cells; optionally sizes its own widget to the content.</summary>
[OrrinComponent("UIGrid")]
public sealed class UIGrid : UIWidgetContainer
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

    public List<Transform> GetChildList() => ChildList(HideInactive, Sorting, onCustomSort);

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
