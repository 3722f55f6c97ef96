/*
 * Maps text to lights; reading an absent key through the indexer throws.
 */
namespace Client.Shell.Dictionaries;

public sealed class DictionaryKStringVLight : SerializableDictionary<string, Orrin.Rendering.Light>
{
    public DictionaryKStringVLight() { }
}
