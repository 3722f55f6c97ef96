using System.Collections;
using Client.LuaBridge;
using Client.Resources;
using Client.Shell;

namespace Client.Platform;

/// <summary>
/// Two ways for the scripts to send diagnostics: a log text handed to the crash-report agent, and a form posted
/// with the device id added. Scripts come with downloads, so the form goes only to an allowed address (https to
/// the report host or a listed upload host); any other address is refused with a log line.
/// </summary>
public sealed class LogUpLoadManager
{
    static LogUpLoadManager? s_instance;
    public static LogUpLoadManager instance => s_instance ??= new LogUpLoadManager();

    const int CopyChunk = 2000;

    /// <summary>Reports a log text as a handled exception named by id, with the time as its message; url and keyStr are not used.</summary>
    public void UpLoadLog(string url, string id, string date, string log, string keyStr)
    {
        if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(date) || string.IsNullOrEmpty(log)) return;
        try { CrashReportAgent.ReportHandledException(id, GetNowTime(), log); }
        catch (Exception e) when (e is not OutOfMemoryException) { _ = e; }
    }

    /// <summary>Milliseconds since 1970-01-01 UTC, rounded, as decimal text.</summary>
    public static string GetNowTime() => MillisecondsSinceEpoch(DateTime.UtcNow);

    internal static string MillisecondsSinceEpoch(DateTime utc) =>
        Math.Round((utc - DateTime.UnixEpoch).TotalMilliseconds).ToString("0", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Posts a form (a script's table of fields) with "uuid" = the device id added last; one attempt, errors logged.</summary>
    public void UpLoadInfo(string url, object? newForm)
    {
        if (string.IsNullOrEmpty(url)) return;
        if (!PlatformSettings.MayUploadTo(url, out var uri))
        {
            LogManager.LogNormal("上报信息接口WWWUpLoadInfo：refused address " + url);
            return;
        }
        var fields = Fields(newForm);
        fields.Add(new("uuid", PlatformManager.instance.getHardWareUniqueCode));
        if (AssetManager.gameStartMono is not { IsAlive: true } host)
        {
            LogManager.LogNormal("上报信息接口WWWUpLoadInfo：no shell to run the post");
            return;
        }
        host.StartRoutine(Post(uri!, fields));
    }

    static IEnumerator Post(Uri url, List<KeyValuePair<string, string>> fields)
    {
        var post = new WebFormPost(url, fields);
        yield return post;
        if (post.error is { } error) LogManager.LogNormal("上报信息接口WWWUpLoadInfo：" + error);
    }

    static List<KeyValuePair<string, string>> Fields(object? form)
    {
        var list = new List<KeyValuePair<string, string>>();
        static string Text(object? v) => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "";
        switch (form)
        {
            case LuaTable t:
                foreach (var (k, v) in t.Pairs()) list.Add(new(Text(k), Text(v)));
                break;
            case IEnumerable<KeyValuePair<string, string>> pairs:
                list.AddRange(pairs);
                break;
            case IDictionary d:
                foreach (DictionaryEntry e in d) list.Add(new(Text(e.Key), Text(e.Value)));
                break;
        }
        return list;
    }

    /// <summary>Copies one stream into another in chunks of 2000 bytes, then flushes.</summary>
    public static void CopyStream(Stream input, Stream output)
    {
        var buffer = new byte[CopyChunk];
        int n;
        while ((n = input.Read(buffer, 0, buffer.Length)) > 0) output.Write(buffer, 0, n);
        output.Flush();
    }

    internal static void ResetStatics() => s_instance = null;
}
