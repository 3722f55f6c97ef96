namespace Client.UI;

/// <summary>The kept background pictures, bottom first; popping or removing an entry releases its texture.</summary>
public sealed class ScreenshotsStack
{
    public List<TextureInfoData> list = new();

    public int Count => list.Count;

    public TextureInfoData? GetTop() => list.Count == 0 ? null : list[^1];

    public TextureInfoData? PopTop()
    {
        if (list.Count == 0) return null;
        var top = list[^1];
        list.RemoveAt(list.Count - 1);
        return top;
    }

    /// <summary>Removes the lowest entry of that name and releases its texture.</summary>
    public void RemoveWithKey(string name)
    {
        var i = list.FindIndex(e => e.textureName == name);
        if (i < 0) return;
        var e = list[i];
        list.RemoveAt(i);
        e.ReleaseTexture();
    }

    /// <summary>Pops (releasing) every entry above the one of that name and returns it, left on top; none when no entry has the name.</summary>
    public TextureInfoData? PopToKey(string name)
    {
        if (!CheckHasTexture(name)) return null;
        while (list.Count > 0 && list[^1].textureName != name) PopTop()!.ReleaseTexture();
        return GetTop();
    }

    public bool CheckHasTexture(string name) => list.Exists(e => e.textureName == name);

    public void Add(TextureInfoData entry) => list.Add(entry);

    /// <summary>Releases every picture (the component that keeps them is going away).</summary>
    internal void ReleaseAll()
    {
        foreach (var e in list) e.ReleaseTexture();
        list.Clear();
    }
}
