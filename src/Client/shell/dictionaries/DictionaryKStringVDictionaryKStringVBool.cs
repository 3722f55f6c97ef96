/*
 * Nests flag maps under text keys; add an inner map before indexing into it.
 */
namespace Client.Shell.Dictionaries;

public sealed class DictionaryKStringVDictionaryKStringVBool : SerializableDictionary<string, DictionaryKStringVBool>
{
    public DictionaryKStringVDictionaryKStringVBool() { }
}
