namespace Client.Resources;

/// <summary>A bundle entry of "Version.txt".</summary>
public sealed class GameVersionABVO
{
    public string pathName = "";
    public string guidName = "";
    public string abHash = "";
    public string md5 = "";
    public int size;
    public bool dynamic;
}

/// <summary>A plain-file entry of "Version.txt".</summary>
public sealed class GameVersionNotABVO
{
    public string pathName = "";
    public string md5 = "";
    public int size;
    public bool dynamic;
}

/// <summary>The root of "Version.txt": {"abList": [...], "notABList": [...]}.</summary>
public sealed class Serialization
{
    public List<GameVersionABVO>? abList;
    public List<GameVersionNotABVO>? notABList;

    public Serialization() { }

    public Serialization(List<GameVersionABVO> abList, List<GameVersionNotABVO> notABList)
    {
        this.abList = abList;
        this.notABList = notABList;
    }

    public List<GameVersionABVO>? ToABList() => abList;
    public List<GameVersionNotABVO>? ToNotABList() => notABList;

    static readonly System.Text.Json.JsonSerializerOptions s_options = new() { IncludeFields = true };

    /// <summary>
    /// Reads a version text. A JSON null text counts as missing (empty), except a null "pathName": nothing can be
    /// keyed by it, so such an entry reads as a null entry, which every reader refuses as a broken text.
    /// </summary>
    internal static Serialization? Parse(string text)
    {
        var s = System.Text.Json.JsonSerializer.Deserialize<Serialization>(text, s_options);
        if (s is null) return null;
        if (s.abList is { } ab)
        {
            for (var i = 0; i < ab.Count; i++)
            {
                if (ab[i] is not { } e) continue;
                if (e.pathName is null) { ab[i] = null!; continue; }
                e.guidName ??= "";
                e.abHash ??= "";
                e.md5 ??= "";
            }
        }
        if (s.notABList is { } notAB)
        {
            for (var i = 0; i < notAB.Count; i++)
            {
                if (notAB[i] is not { } e) continue;
                if (e.pathName is null) { notAB[i] = null!; continue; }
                e.md5 ??= "";
            }
        }
        return s;
    }

    internal string ToJson() => System.Text.Json.JsonSerializer.Serialize(this, s_options);
}
