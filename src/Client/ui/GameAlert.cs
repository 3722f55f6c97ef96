namespace Client.UI;

/// <summary>The built-in alert, usable before the scripts run.</summary>
public static class GameAlert
{
    public static string? LastContent { get; internal set; }

    public static void CallAlertWindow(string content, string btnContent, Action<object?> action, string clickParam)
    {
        LastContent = content;
        EngineLog.Error("[alert] " + content);
    }
}
