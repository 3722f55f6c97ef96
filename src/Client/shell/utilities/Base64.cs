using System.Text;

namespace Client.Shell;

/// <summary>Base64 text in the standard alphabet.</summary>
public static class Base64
{
    /// <summary>The Base64 text of the source's bytes; the source unchanged on failure.</summary>
    public static string EncodeBase64(Encoding encoding, string source)
    {
        try { return Convert.ToBase64String(encoding.GetBytes(source)); }
        catch (Exception e) when (e is ArgumentException or EncoderFallbackException) { return source; }
    }

    public static string EncodeBase64(string source) => EncodeBase64(Encoding.UTF8, source);

    /// <summary>The decoded text; the input unchanged when it is not Base64 (scripts rely on that answer).</summary>
    public static string DecodeBase64(Encoding encoding, string result) =>
        TryDecodeBase64(encoding, result, out var text) ? text : result;

    public static string DecodeBase64(string result) => DecodeBase64(Encoding.UTF8, result);

    /// <summary>Decodes, telling a text that was not Base64 apart from one that was.</summary>
    public static bool TryDecodeBase64(Encoding encoding, string? base64, out string text)
    {
        text = "";
        if (base64 is null) return false;
        try
        {
            text = encoding.GetString(Convert.FromBase64String(base64));
            return true;
        }
        catch (Exception e) when (e is FormatException or DecoderFallbackException) { return false; }
    }

    public static bool TryDecodeBase64(string? base64, out string text) => TryDecodeBase64(Encoding.UTF8, base64, out text);
}
