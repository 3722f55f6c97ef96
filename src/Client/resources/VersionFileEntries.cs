/*
 * Holds the records of "Version.txt" and converts them to and from JSON. Parse builds a
 * Serialization with its two lists and ToJson writes one back. The JSON property names are the
 * field names, so renaming a field changes the format.
 */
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

    /// <summary>
    /// The data sit in public fields, which System.Text.Json skips unless IncludeFields is set.
    /// </summary>
    static readonly System.Text.Json.JsonSerializerOptions s_options = new() { IncludeFields = true };

    /// <summary>
    /// Malformed JSON throws JsonException, the text "null" gives null, and a list missing from the
    /// text stays null.
    /// </summary>
    internal static Serialization? Parse(string text) => System.Text.Json.JsonSerializer.Deserialize<Serialization>(text, s_options);

    internal string ToJson() => System.Text.Json.JsonSerializer.Serialize(this, s_options);
}
