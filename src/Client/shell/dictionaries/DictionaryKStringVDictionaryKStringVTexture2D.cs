/*
 * Nests texture maps under text keys; a parked key is saved with a null map.
 */
namespace Client.Shell.Dictionaries;

public sealed class DictionaryKStringVDictionaryKStringVTexture2D : SerializableDictionary<string, DictionaryKStringVTexture2D>
{
    public DictionaryKStringVDictionaryKStringVTexture2D() { }
}
