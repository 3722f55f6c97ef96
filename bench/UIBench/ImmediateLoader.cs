/*
 * Serves window loads synchronously: LoadAsset hands the Template delegate itself to the callback
 * as the asset, and Instantiate invokes it, so building happens at instantiation, not at load.
 */
using Client.UI;
using Orrin;

namespace UIBench;

/// <summary>Answers every template load at once with a fresh window.</summary>
sealed class ImmediateLoader : IWindowAssetLoader
{
    public Func<SceneObject> Template = () => new SceneObject("empty");
    public void LoadAsset(string path, Action<object?, object?> callback, object? parm) => callback(Template, parm);
    public void StopLoadAsset(string path) { }
    public void DestroyAsset(string path) { }
    public SceneObject? Instantiate(object asset) => asset is Func<SceneObject> f ? f() : null;
}
