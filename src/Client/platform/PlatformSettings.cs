using Orrin;

namespace Client.Platform;

/// <summary>
/// Where the analytics and the info uploads may go. The app fills these from its settings. Reports carry the
/// device id, so they go only over https, to the configured report host or a listed upload host; plain http
/// is taken only for the loopback address, and only when the local run allows it.
/// </summary>
public static class PlatformSettings
{
    /// <summary>The report server's base address ("https://host[:port]"); the reports go to its "/log/". Empty: none.</summary>
    public static string logBaseUrl = "";

    /// <summary>Hosts that info uploads may name besides the report server's.</summary>
    [ProcessWide("the log upload hosts set by the application before an engine boots")]
    public static readonly HashSet<string> uploadHosts = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Takes http://127.0.0.1 (and other loopback addresses): the local run with its embedded servers.</summary>
    public static bool allowLoopbackHttp;

    public const string LogPath = "/log/";

    /// <summary>The reports' address, or null when none is set or it is not allowed.</summary>
    public static Uri? LogUrl()
    {
        if (string.IsNullOrWhiteSpace(logBaseUrl)) return null;
        if (!Uri.TryCreate(logBaseUrl.TrimEnd('/') + LogPath, UriKind.Absolute, out var uri)) return null;
        return IsSafeScheme(uri) ? uri : null;
    }

    /// <summary>Whether an upload may go to this address: a safe scheme, and the report host or a listed one.</summary>
    public static bool MayUploadTo(string url, out Uri? uri)
    {
        uri = null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || !IsSafeScheme(u)) return false;
        var reportHost = Uri.TryCreate(logBaseUrl, UriKind.Absolute, out var b) ? b.Host : null;
        if (!uploadHosts.Contains(u.Host) && !string.Equals(reportHost, u.Host, StringComparison.OrdinalIgnoreCase)) return false;
        uri = u;
        return true;
    }

    static bool IsSafeScheme(Uri u) =>
        u.Scheme == Uri.UriSchemeHttps || (u.Scheme == Uri.UriSchemeHttp && allowLoopbackHttp && u.IsLoopback);

    /// <summary>Back to none (tests).</summary>
    public static void Clear()
    {
        logBaseUrl = "";
        uploadHosts.Clear();
        allowLoopbackHttp = false;
    }
}
