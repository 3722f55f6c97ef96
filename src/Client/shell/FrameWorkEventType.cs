namespace Client.Shell;

public static class FrameWorkEventType
{
    /// <summary>Sent just before a language change is broadcast.</summary>
    public const string BEFORE_ON_LOCALIZE = "BEFORE_ON_LOCALIZE";
}
