namespace Client.Shell;

public class GameCommandBase
{
    public static void Destroy() { }
    public static void ClearWait() { }
}
