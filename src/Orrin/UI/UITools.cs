namespace Orrin.UI;

/// <summary>The toolkit's object helpers: adding children in the parent's layer, finding the root and panel of an
/// object, the next free widget depth, and turning objects on and off.</summary>
public static class UITools
{
    /// <summary>A new object under parent, at the parent's origin, in the parent's layer.</summary>
    public static SceneObject AddChild(SceneObject parent, string name = "GameObject")
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        child.Layer = parent.Layer;
        return child;
    }

    /// <summary>The root above the object, or null outside any.</summary>
    public static UIRoot? FindRoot(SceneObject obj) => obj.FindAbove<UIRoot>();

    /// <summary>The panel the object's widgets draw in: its own or the nearest above it.</summary>
    public static UIPanel? FindPanel(SceneObject obj) => obj.FindAbove<UIPanel>();

    /// <summary>One above the highest depth of the widgets on the object and below it (0 with none).</summary>
    public static int CalculateNextDepth(SceneObject obj)
    {
        var widgets = obj.FindAllBelow<UIWidget>();
        return widgets.Length == 0 ? 0 : widgets.Max(w => w.Depth) + 1;
    }

    public static void SetActive(SceneObject? obj, bool state)
    {
        if (obj is not null && obj.IsAlive) obj.SetActive(state);
    }

    /// <summary>Turns on or off each direct child of the object.</summary>
    public static void SetChildrenActive(SceneObject obj, bool state)
    {
        for (var i = 0; i < obj.Transform.ChildCount; i++) obj.Transform.GetChild(i).SceneObject.SetActive(state);
    }
}
