/*
 * Nests light maps under text keys; a parked key is saved with a null map.
 */
namespace Client.Shell.Dictionaries;

public sealed class DictionaryKStringVDictionaryKStringVLight : SerializableDictionary<string, DictionaryKStringVLight>
{
    public DictionaryKStringVDictionaryKStringVLight() { }
}
