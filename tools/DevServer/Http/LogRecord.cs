namespace DevServer.Http;

/// <summary>One request the report endpoint received, as it came, and the status it was answered with.</summary>
public sealed record LogRecord(string Method, string Path, string Protocol, string? ContentType, long? ContentLength, byte[] Body, int Status)
{
    public string BodyText => System.Text.Encoding.UTF8.GetString(Body);

    /// <summary>The body read as a URL-encoded form, field by field in order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Form()
    {
        var list = new List<KeyValuePair<string, string>>();
        foreach (var part in BodyText.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = part.IndexOf('=');
            var key = eq < 0 ? part : part[..eq];
            var value = eq < 0 ? "" : part[(eq + 1)..];
            list.Add(new(Decode(key), Decode(value)));
        }
        return list;
    }

    static string Decode(string s) => Uri.UnescapeDataString(s.Replace('+', ' '));
}
