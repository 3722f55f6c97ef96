namespace Client.Platform;

/// <summary>The native classes the bridge calls, by their full names.</summary>
public static class NativeClassNames
{
    /// <summary>The application's own class.</summary>
    public const string JavaContext = "com.morvane.mysdk.JavaContext";
    /// <summary>The publisher SDK's utility class.</summary>
    public const string MorvUtil = "com.morvanesdk.MorvUtil";
    /// <summary>The device helper class: vibration, free storage, language, package size.</summary>
    public const string AndroidCustomManager = "com.game.android.androidcustomframe.AndroidCustomManager";
    /// <summary>The engine's player class, whose static field holds the running activity.</summary>
    public const string Player = "com.orrin.player.OrrinPlayerActivity";
    public const string CurrentActivityField = "currentActivity";
}
