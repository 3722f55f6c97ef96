namespace Client.Shell;

/// <summary>A single instance the scripts hold on to; it has no behaviour of its own.</summary>
public sealed class CSUpdateManager
{
    static CSUpdateManager? s_instance;
    public static CSUpdateManager instance => s_instance ??= new CSUpdateManager();

    public CSUpdateManager() { }

    internal static void ResetStatics() => s_instance = null;
}
