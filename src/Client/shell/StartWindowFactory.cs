namespace Client.Shell;

/// <summary>Makes the start-up window from its built-in template.</summary>
internal static class StartWindowFactory
{
    /// <summary>Until built-in templates load, the window is made in code.</summary>
    public static SceneObject? Create(string path)
    {
        var window = new SceneObject(path);
        window.Add<GameStartProgress>();
        // The window manager registers only objects that carry the window component.
        window.Add<Client.UI.Windows>();
        return window;
    }
}
