namespace Client.Shell;

/// <summary>The logger with levels; writes to the engine console until the error log exists.</summary>
public static class LogManager
{
    public static bool OpenAllLog;

    public static void Log(string text) => EngineLog.Info(text);
    public static void LogWarning(string text) => EngineLog.Warning(text);
    public static void LogError(string text) => EngineLog.Error(text);
    public static void WriteLog(bool now) { }
}
