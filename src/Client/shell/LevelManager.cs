namespace Client.Shell;

public sealed class LevelManager
{
    static LevelManager? s_instance;
    public static LevelManager instance => s_instance ??= new LevelManager();

    public void Init() { }
}
