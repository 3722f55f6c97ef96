/*
 * Maps components to ints; a parked key is saved with 0.
 */
using Orrin;

namespace Client.Shell.Dictionaries;

public sealed class DictionaryKComponentVInt : SerializableDictionary<Component, int>
{
    public DictionaryKComponentVInt() { }
}
