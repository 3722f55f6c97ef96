namespace Client.Shell;

/// <summary>The logger with levels; writes to the engine console until the error log exists.</summary>
public static class LogManager
{
    public static bool OpenAllLog;

    public static void Log(object? logMsg, string logType) => EngineLog.Info(logType + " " + logMsg);
    public static void LogNormal(object? logMsg) => EngineLog.Info(logMsg?.ToString() ?? "");
    public static void LogInfo(object? logMsg) => EngineLog.Info(logMsg?.ToString() ?? "");
    public static void LogResInfo(object? logMsg) => EngineLog.Info(logMsg?.ToString() ?? "");
    public static void LogWarning(object? logMsg) => EngineLog.Warning(logMsg?.ToString() ?? "");
    public static void LogError(object? logMsg) => EngineLog.Error(logMsg?.ToString() ?? "");
    public static void WriteLog(bool rightWrite) { }
}
