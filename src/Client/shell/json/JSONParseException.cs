namespace Client.Shell.Json;

/// <summary>A JSON text that does not parse.</summary>
public sealed class JSONParseException : Exception
{
    public JSONParseException(string message) : base(message) { }
}
