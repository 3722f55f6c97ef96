/*
 * Maps text to UI source template data, stored as two parallel lists.
 */
namespace Client.Shell.Dictionaries;

public sealed class DictionaryKStringVUISrcTemplateData : SerializableDictionary<string, Client.UI.UISrcTemplateData>
{
    public DictionaryKStringVUISrcTemplateData() { }
}
