/*
 * Maps text to floats; a parked key is saved with 0.
 */
namespace Client.Shell.Dictionaries;

public sealed class DictionaryKStringVFloat : SerializableDictionary<string, float>
{
    public DictionaryKStringVFloat() { }
}
