namespace Client.Resources;

/// <summary>The expansion-file download; this build never needs one.</summary>
public sealed class ObbHttpManager
{
    static ObbHttpManager? s_instance;
    public static ObbHttpManager instance => s_instance ??= new ObbHttpManager();

    public static bool NeedLoadObb(Behaviour host) => false;
    public static void CloseObbDown(Behaviour host) { }
    public void StopObb() { }
}
