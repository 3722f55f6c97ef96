/*
 * Maps ints to text; int keys are never null, so only repeats are parked.
 */
namespace Client.Shell.Dictionaries;

public sealed class DictionaryKIntVString : SerializableDictionary<int, string>
{
    public DictionaryKIntVString() { }
}
