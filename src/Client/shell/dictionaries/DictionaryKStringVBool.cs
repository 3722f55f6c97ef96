/*
 * Maps text to flags; a parked key is saved with false.
 */
namespace Client.Shell.Dictionaries;

public sealed class DictionaryKStringVBool : SerializableDictionary<string, bool>
{
    public DictionaryKStringVBool() { }
}
