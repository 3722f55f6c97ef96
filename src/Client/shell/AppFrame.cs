namespace Client.Shell;

/// <summary>The command dispatcher between the command modules and the connection.</summary>
public sealed class AppFrame
{
    static AppFrame? s_instance;
    public static AppFrame instance => s_instance ??= new AppFrame();

    public void InitGame() { }
}
