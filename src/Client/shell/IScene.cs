namespace Client.Shell;

/// <summary>The lifecycle of a scene object; each step is told whether the same scene is being reloaded.</summary>
public interface IScene
{
    void BeforeInit(bool isSameScene);
    void Init(bool isSameScene);
    void BeforeDispose(bool isSameScene);
    void Dispose(bool isSameScene);
}
