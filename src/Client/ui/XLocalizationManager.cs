namespace Client.UI;

/// <summary>Localized text lookup.</summary>
public sealed class XLocalizationManager
{
    static XLocalizationManager? s_instance;
    public static XLocalizationManager instance => s_instance ??= new XLocalizationManager();

    public string lgId = "";

    public void ChangeLg(string id) => lgId = id;

    public string GetResourcesLanguage(string key) => key;
}
