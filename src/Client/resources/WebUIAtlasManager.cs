namespace Client.Resources;

public sealed class WebUIAtlasManager
{
    static WebUIAtlasManager? s_instance;
    public static WebUIAtlasManager instance => s_instance ??= new WebUIAtlasManager();

    public static void LoopCheck() { }

    /// <summary>Whether a material load requested through the loader is in flight.</summary>
    public bool checkLoad() => false;
}
