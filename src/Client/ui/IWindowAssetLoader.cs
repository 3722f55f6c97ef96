using Client.Resources;
using Orrin;

namespace Client.UI;

/// <summary>How the window manager loads and releases its templates; the asset facade by default.</summary>
public interface IWindowAssetLoader
{
    void LoadAsset(string path, Action<object?, object?> callback, object? parm);
    void StopLoadAsset(string path);
    void DestroyAsset(string path);
    /// <summary>A loaded template made into a new scene object; null when the asset is not a template.</summary>
    SceneObject? Instantiate(object asset);
}

/// <summary>Loads through <see cref="AssetManager"/>. A template is a factory (Func of SceneObject) or any
/// object with a public Instantiate returning a SceneObject whose parameters are all optional.</summary>
public sealed class AssetManagerWindowLoader : IWindowAssetLoader
{
    public void LoadAsset(string path, Action<object?, object?> callback, object? parm) => AssetManager.LoadAsset(path, callback, parm);
    public void StopLoadAsset(string path) => AssetManager.StopLoadAsset(path);
    public void DestroyAsset(string path) => AssetManager.DestroyAsset(path);

    public SceneObject? Instantiate(object asset)
    {
        if (asset is Func<SceneObject> make) return make();
        // An engine template's Instantiate may take only optional parameters (a parent, say): they keep their defaults.
        var m = asset.GetType().GetMethods()
            .FirstOrDefault(x => x.Name == "Instantiate" && typeof(SceneObject).IsAssignableFrom(x.ReturnType)
                && x.GetParameters().All(p => p.IsOptional));
        if (m is null) return null;
        var args = m.GetParameters().Select(_ => Type.Missing).ToArray();
        return m.Invoke(asset, System.Reflection.BindingFlags.OptionalParamBinding, null, args, null) as SceneObject;
    }
}
