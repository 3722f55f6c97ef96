namespace Orrin.UI;

/// <summary>
/// The only ways the toolkit calls the framework; the framework sets them at start-up. Unset hooks do
/// nothing, so the toolkit also runs on its own (tests, tools).
/// </summary>
public static class UIServices
{
    /// <summary>Requests a material by path: (path, callback(material, param), atlas, param).</summary>
    public static Action<string, Action<object?, object?>, UIAtlas, object?>? MaterialLoader;

    /// <summary>The atlas loader's register, unregister and check of sprites waiting for their atlas's material.</summary>
    public static ILoadingSigns? LoadingSigns;

    /// <summary>The display notch height in screen pixels (0 without one).</summary>
    public static Func<int>? TopInset;

    /// <summary>Whether an object is the root of a window.</summary>
    public static Func<SceneObject, bool>? IsWindowRoot;

    /// <summary>Also hands a copied text to the device.</summary>
    public static Action<string>? SetClipboard;

    internal static void Reset()
    {
        MaterialLoader = null;
        LoadingSigns = null;
        TopInset = null;
        IsWindowRoot = null;
        SetClipboard = null;
    }
}

public interface ILoadingSigns
{
    void AddSprite(UISprite sprite);
    void RemoveSprite(UISprite sprite);
    void CheckSprite(UISprite sprite);
}
