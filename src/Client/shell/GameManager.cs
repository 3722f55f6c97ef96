namespace Client.Shell;

/// <summary>Restart, repair and quit of the client.</summary>
public sealed class GameManager
{
    static GameManager? s_instance;
    public static GameManager instance => s_instance ??= new GameManager();

    public SceneObject? gameStart;
    public SceneObject? uiRoot;

    public void InitRestartObject() { }

    /// <summary>Restart in place; a no-op until the restart teardown exists.</summary>
    public void RestartGame() { }

    public void QuitGame(object? param) => Application.Quit();
}
