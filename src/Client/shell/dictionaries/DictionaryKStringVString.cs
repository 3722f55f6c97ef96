/*
 * Maps text to text; a value missing at load becomes empty text, not null.
 */
namespace Client.Shell.Dictionaries;

public sealed class DictionaryKStringVString : SerializableDictionary<string, string>
{
    public DictionaryKStringVString() { }
}
