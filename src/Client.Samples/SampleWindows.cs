using Orrin;
using Client.UI;
using Orrin.UI;

namespace Client.Samples;

/// <summary>
/// The window component of the sample windows: a plain window whose scripts reach its widgets by object
/// name (the binding gives scripts no generic component lookup).
/// </summary>
[OrrinComponent("SampleWindows")]
public class SampleWindows : Windows
{
    /// <summary>The widget on the window's object of that name, or null.</summary>
    public UIWidget? FindWidget(string name) => getChild(name) is { } o && o.IsAlive ? o.Get<UIWidget>() : null;

    /// <summary>The label on the window's object of that name, or null.</summary>
    public UILabel? FindLabel(string name) => getChild(name) is { } o && o.IsAlive ? o.Get<UILabel>() : null;

    /// <summary>The label on an object of any window (a Lua-hosted one too), or null.</summary>
    public static UILabel? LabelOf(SceneObject? o) => o is not null && o.IsAlive ? o.Get<UILabel>() : null;

    /// <summary>A copy of a loaded template under the parent of the given object (a sibling of it), or null when
    /// the asset is no template.</summary>
    public static SceneObject? InstantiateBeside(object? template, SceneObject? sibling) =>
        template is Orrin.Assets.ObjectTemplate t && sibling is not null && sibling.IsAlive ? t.Instantiate(sibling.Transform.Parent) : null;

}
