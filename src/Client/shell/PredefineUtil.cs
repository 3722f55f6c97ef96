namespace Client.Shell;

/// <summary>The build flags that select where resources come from.</summary>
public static class PredefineUtil
{
    public enum ReleaseType
    {
        WIN = 0,
        ANDROID = 1,
        IPHONE = 2,
        NULL = 3,
    }

    public static ReleaseType RELEASE_TYPE => ReleaseType.ANDROID;
    public static bool IS_RELEASE => true;
    /// <summary>When true resources come from the editor's folders instead of bundles; false in this build.</summary>
    public static bool IS_RESOURCES => false;
    public static int RELEASE_ID => 1;
    public static bool IS_SCRIPT_RESOURCE => false;

    public static void SetLoadAB() { }
}

/// <summary>Client kind names; nothing reads them.</summary>
public static class ClientType
{
    public const string IOS = "IOS";
    public const string ANDROID = "ANDROID";
    public const string WEB = "WEB";
    public const string H5 = "H5";
}
