/*
 * Builds a key from a command's destination and result code and looks up its localized text,
 * passing null as the fallback.
 */
using System.Globalization;
using Client.UI;

namespace Client.Net;

/// <summary>The localized text of a failed command's result code.</summary>
public sealed class ErrorCodeManager
{
    public static readonly ErrorCodeManager instance = new();

    public static string ErrorKey(int dest, int selfDest, int result)
    {
        if (dest <= 0) dest = selfDest;
        // Widening to long keeps Math.Abs from throwing on int.MinValue. Result -5 gives "-1_-5"
        // for dest 1500 but "2500_-5" for dest 2500.
        var prefix = dest < 2000 && Math.Abs((long)result) < 10000 ? -1 : dest;
        return prefix.ToString(CultureInfo.InvariantCulture) + "_" + result.ToString(CultureInfo.InvariantCulture);
    }

    public string? GetErrorCodeTxt(int dest, int selfDest, int result) =>
        XLocalizationManager.instance.GetValue("ErrorCode.txt", ErrorKey(dest, selfDest, result), null);
}
