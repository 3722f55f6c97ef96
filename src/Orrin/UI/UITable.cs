namespace Orrin.UI;

/// <summary>
/// Lays its children out in columns by the bounds of their widgets: each column as wide as its widest child, each
/// row as tall as its tallest, with Padding on every side of a cell; children are placed top left in their cells,
/// rows going down. Columns 0 puts every child in one row.
/// </summary>
[OrrinComponent("UITable")]
public sealed class UITable : UIWidgetContainer
{
    bool _reposition = true;

    public int Columns { get; set; }
    public Vector2 Padding { get; set; }
    public UIGridSorting Sorting { get; set; }
    public bool HideInactive { get; set; } = true;
    public Comparison<Transform>? onCustomSort;
    public Action? onReposition;

    public bool RepositionNow { get => _reposition; set { if (value) _reposition = true; } }

    protected override void OnStart() => Reposition();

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
        var cols = Columns > 0 ? Columns : Math.Max(1, list.Count);
        var rows = (list.Count + cols - 1) / cols;
        var bounds = new (Vector3 Min, Vector3 Max)[list.Count];
        var widths = new float[cols];
        var heights = new float[rows];
        for (var i = 0; i < list.Count; i++)
        {
            var t = list[i];
            var (min, max) = UIWidget.CalculateBounds(t.SceneObject, t);
            var s = t.LocalScale;
            bounds[i] = (new Vector3(min.x * s.x, min.y * s.y, 0), new Vector3(max.x * s.x, max.y * s.y, 0));
            widths[i % cols] = MathF.Max(widths[i % cols], bounds[i].Max.x - bounds[i].Min.x);
            heights[i / cols] = MathF.Max(heights[i / cols], bounds[i].Max.y - bounds[i].Min.y);
        }
        var x = 0f;
        var y = 0f;
        for (var i = 0; i < list.Count; i++)
        {
            var c = i % cols;
            if (c == 0) x = 0f;
            var t = list[i];
            t.LocalPosition = new Vector3(x + Padding.x - bounds[i].Min.x, -(y + Padding.y) - bounds[i].Max.y, t.LocalPosition.z);
            x += widths[c] + 2f * Padding.x;
            if (c == cols - 1) y += heights[i / cols] + 2f * Padding.y;
        }
        onReposition?.Invoke();
    }
}
