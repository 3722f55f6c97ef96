namespace Client.Platform;

/// <summary>The crash-report agent. The desktop build reports nowhere: configuring it only remembers the values.</summary>
public static class CrashReportAgent
{
    public static string Version { get; private set; } = "";
    public static string UserId { get; private set; } = "";

    public static void Configure(string version, string userId)
    {
        Version = version;
        UserId = userId;
    }
}
