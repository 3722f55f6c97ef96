using System.Text;

namespace Client.Net;

/// <summary>Fields a script posts with a web request, sent as "application/x-www-form-urlencoded".</summary>
public sealed class WebForm
{
    readonly List<KeyValuePair<string, string>> _fields = [];

    public void AddField(string name, string? value) => _fields.Add(new(name ?? "", value ?? ""));

    public void AddField(string name, int value) => AddField(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public int FieldCount => _fields.Count;

    /// <summary>The encoded body: name=value pairs joined by '&', both escaped.</summary>
    public byte[] data => Encoding.UTF8.GetBytes(string.Join("&", _fields.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value))));

    public const string ContentType = "application/x-www-form-urlencoded";
}
