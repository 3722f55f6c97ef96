namespace Client.UI;

/// <summary>The window manager.</summary>
public sealed class WinsManager
{
    static WinsManager? s_instance;
    public static WinsManager instance => s_instance ??= new WinsManager();

    public void Update() { }

    /// <summary>Opens an instantiated window at once on the given layer root.</summary>
    public void RealyOpenWin(SceneObject win, string winName, SceneObject? layer, object? data, object? openParam)
    {
        if (layer != null && win.Transform.Parent is null) win.Transform.SetParent(layer.Transform, false);
    }
}
