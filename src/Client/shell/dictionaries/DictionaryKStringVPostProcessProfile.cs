/*
 * Maps text to post-process profiles; the first of a repeated key wins on load.
 */
namespace Client.Shell.Dictionaries;

public sealed class DictionaryKStringVPostProcessProfile : SerializableDictionary<string, Orrin.Rendering.PostProcessProfile>
{
    public DictionaryKStringVPostProcessProfile() { }
}
