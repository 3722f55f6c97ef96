namespace Client.Shell;

/// <summary>The base of scene objects: registers itself with the scene registry under its name.</summary>
public class SceneBase : IScene
{
    public string sceneName = "";

    public SceneBase(string name)
    {
        sceneName = name;
        LevelManager.instance.AddSVO(name, this);
    }

    public virtual void BeforeInit(bool isSameScene) { }

    /// <summary>Each world scene brings its own main camera.</summary>
    public virtual void Init(bool isSameScene) => CameraManager.instance.InitMainCamera();

    public virtual void BeforeDispose(bool isSameScene) { }

    public virtual void Dispose(bool isSameScene) { }
}
