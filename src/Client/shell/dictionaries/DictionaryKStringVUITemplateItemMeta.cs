/*
 * Maps text to UI template item metadata, stored as two parallel lists.
 */
namespace Client.Shell.Dictionaries;

public sealed class DictionaryKStringVUITemplateItemMeta : SerializableDictionary<string, Client.UI.UITemplateItemMeta>
{
    public DictionaryKStringVUITemplateItemMeta() { }
}
