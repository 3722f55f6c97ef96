using Orrin;
using Orrin.Assets;

namespace Client.UI;

/// <summary>Makes the start-up window from its built-in template.</summary>
internal static class StartWindowFactory
{
    /// <summary>The window from the built-in template at path; made in code when the template is missing or cannot be made.</summary>
    public static SceneObject? Create(string path)
    {
        var template = BuiltinResources.Load<ObjectTemplate>(path);
        if (template is not null && template.Instantiate() is { } fromTemplate) return fromTemplate;
        var window = new SceneObject(path);
        window.Add<GameStartProgress>();
        // The window manager registers only objects that carry the window component.
        window.Add<Client.UI.Windows>();
        return window;
    }
}
