namespace Client.UI;

/// <summary>The template metadata of one window template: its customised items and the shared templates it uses, by name.</summary>
public sealed class UITemplateWindowMeta
{
    public Dictionary<string, UITemplateItemMeta> uiCustomTemplateMap = new();
    public Dictionary<string, UISrcTemplateData> uiTemplateMap = new();
}
