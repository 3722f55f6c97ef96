namespace Client.UI;

/// <summary>The template metadata of one window template: its customised items and the shared templates it uses, by name.</summary>
public sealed class UITemplateWindowMeta
{
    public Client.Shell.Dictionaries.DictionaryKStringVUITemplateItemMeta uiCustomTemplateMap = new();
    public Client.Shell.Dictionaries.DictionaryKStringVUISrcTemplateData uiTemplateMap = new();
}
