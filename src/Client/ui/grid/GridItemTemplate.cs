using Client.Shell;
using Orrin;
using Orrin.Assets;

namespace Client.UI;

/// <summary>
/// The item template a grid was handed: a template asset (shared with its bundle, so the grid leaves it alone), or
/// an object of the scene that was built from a template (the grid owns it and destroys it with itself).
/// </summary>
sealed class GridItemTemplate
{
    readonly SceneObject? _owned;

    GridItemTemplate(ObjectTemplate template, SceneObject? owned)
    {
        Template = template;
        _owned = owned;
    }

    public ObjectTemplate Template { get; }

    public string Name => Template.Name;

    /// <summary>The template of the value a script handed in, or null (with the reason logged) when it cannot be one.</summary>
    public static GridItemTemplate? From(object? value, string grid)
    {
        switch (value)
        {
            case ObjectTemplate t:
                return new GridItemTemplate(t, null);
            case SceneObject o when ObjectTemplate.FromObject(o) is { } built:
                return new GridItemTemplate(built, o);
            case SceneObject o:
                LogManager.LogError(grid + ": the item template \"" + o.Name + "\" was not built from a template and cannot be copied");
                return null;
            default:
                LogManager.LogError(grid + ": the item template is neither a template asset nor an object");
                return null;
        }
    }

    public SceneObject? Instantiate(Transform? parent) => Template.Instantiate(parent);

    /// <summary>Destroys the handed-in object when the grid owns it.</summary>
    public void Release()
    {
        if (_owned is { IsAlive: true }) EngineObject.Destroy(_owned);
    }
}
