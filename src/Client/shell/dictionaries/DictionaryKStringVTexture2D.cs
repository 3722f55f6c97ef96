/*
 * Maps text to textures; storage, locking and parking come from SerializableDictionary.
 */
namespace Client.Shell.Dictionaries;

public sealed class DictionaryKStringVTexture2D : SerializableDictionary<string, Orrin.Rendering.Texture2D>
{
    public DictionaryKStringVTexture2D() { }
}
