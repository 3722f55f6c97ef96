/*
 * Maps text to colours, with storage and parking inherited from SerializableDictionary.
 */
using Orrin;

namespace Client.Shell.Dictionaries;

public sealed class DictionaryKStringVColor : SerializableDictionary<string, Color>
{
    public DictionaryKStringVColor() { }
}
