/*
 * Nests int-keyed text maps under text keys, giving a two-level lookup.
 */
namespace Client.Shell.Dictionaries;

public sealed class DictionaryKStringVDictionaryKIntVString : SerializableDictionary<string, DictionaryKIntVString>
{
    public DictionaryKStringVDictionaryKIntVString() { }
}
