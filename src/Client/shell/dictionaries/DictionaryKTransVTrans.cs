/*
 * Maps transforms to transforms; null or repeated keys are parked on load.
 */
using Orrin;

namespace Client.Shell.Dictionaries;

public sealed class DictionaryKTransVTrans : SerializableDictionary<Transform, Transform>
{
    public DictionaryKTransVTrans() { }
}
