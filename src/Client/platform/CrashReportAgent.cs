using Orrin;

namespace Client.Platform;

/// <summary>
/// The crash-report agent. The desktop build reports nowhere: configuring it only remembers the values, and a
/// handled exception becomes a line of the local log.
/// </summary>
public static class CrashReportAgent
{
    public static string Version { get; private set; } = "";
    public static string UserId { get; private set; } = "";

    /// <summary>Sees every handled exception reported (name, message, stack).</summary>
    public static Action<string, string, string>? reported;

    public static void Configure(string version, string userId)
    {
        Version = version;
        UserId = userId;
        reported = null;
    }

    public static void ReportHandledException(string name, string message, string stack)
    {
        reported?.Invoke(name, message, stack);
        EngineLog.Info("CrashReportAgent handled exception: " + name + ", " + message + "\n" + stack);
    }
}
