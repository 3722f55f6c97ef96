namespace Orrin.UI;

/// <summary>The base of the toolkit's layouts (grid, table): a component that places the widgets below it.
/// Scripts find either kind through it.</summary>
public abstract class UIWidgetContainer : Behaviour
{
    /// <summary>The direct children of the object (the inactive ones left out when hideInactive), in the sorting's order.</summary>
    protected List<Transform> ChildList(bool hideInactive, UIGridSorting sorting, Comparison<Transform>? customSort)
    {
        var list = new List<Transform>();
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var c = Transform.GetChild(i);
            if (!hideInactive || c.SceneObject.ActiveSelf) list.Add(c);
        }
        switch (sorting)
        {
            case UIGridSorting.Alphabetic: list.Sort((a, b) => string.CompareOrdinal(a.SceneObject.Name, b.SceneObject.Name)); break;
            case UIGridSorting.Horizontal: list.Sort((a, b) => a.LocalPosition.x.CompareTo(b.LocalPosition.x)); break;
            case UIGridSorting.Vertical: list.Sort((a, b) => b.LocalPosition.y.CompareTo(a.LocalPosition.y)); break;
            case UIGridSorting.Custom when customSort is not null: list.Sort(customSort); break;
        }
        return list;
    }
}
