namespace Client.UI;

/// <summary>The UI layers with their roots.</summary>
public sealed class LayerManager
{
    static LayerManager? s_instance;
    public static LayerManager instance => s_instance ??= new LayerManager();

    public static SceneObject? MENU;

    public void init()
    {
        MENU = SceneObject.Find("UI Root/Layer_MENU");
    }
}
