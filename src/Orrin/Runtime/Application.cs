using System.Globalization;

namespace Orrin;

/// <summary>Application-wide facts and requests: frame rate, version, language, quit.</summary>
public static class Application
{
    public static bool IsRunning { get; internal set; } = true;

    /// <summary>The frame rate the window host paces to.</summary>
    public static int TargetFps { get; set; } = 30;

    /// <summary>The sleep timeout of the screen (stored only; −1 = never sleep).</summary>
    public static int ScreenSleep { get; set; } = -2;

    public static string Version { get; internal set; } = "1.0.0";
    public static string Identifier { get; internal set; } = "com.orrin.client";
    public static string Platform => "LinuxDesktop";

    /// <summary>The device language by the engine's names ("English", "ChineseSimplified", ...).</summary>
    public static string DeviceLanguage { get; internal set; } = LanguageFromCulture(CultureInfo.CurrentUICulture);

    internal static bool QuitRequested { get; set; }

    /// <summary>Ends the current frame, sends the quit callbacks, destroys everything and stops the host.</summary>
    public static void Quit() => QuitRequested = true;

    /// <summary>Maps a culture (or a LANG value such as "zh_CN.UTF-8") to the engine's language names.</summary>
    public static string LanguageFromCulture(CultureInfo culture) => LanguageFromCode(culture.Name);

    public static string LanguageFromCode(string? code)
    {
        if (string.IsNullOrEmpty(code)) return "Unknown";
        var c = code.Replace('_', '-').ToLowerInvariant();
        var dot = c.IndexOf('.');
        if (dot >= 0) c = c[..dot];
        if (c is "c" or "posix") return "English";
        if (c.StartsWith("zh", StringComparison.Ordinal))
            return c.Contains("tw") || c.Contains("hk") || c.Contains("hant") ? "ChineseTraditional" : "ChineseSimplified";
        var lang = c.Split('-')[0];
        return lang switch
        {
            "en" => "English", "ja" => "Japanese", "ko" => "Korean", "de" => "German", "ru" => "Russian",
            "fr" => "French", "th" => "Thai", "es" => "Spanish", "tr" => "Turkish", "id" => "Indonesian",
            "ar" => "Arabic", "pt" => "Portuguese", _ => "Unknown",
        };
    }

    internal static void Configure(EngineSettings s)
    {
        Version = s.Version;
        Identifier = s.Identifier;
        DeviceLanguage = s.Language ?? LanguageFromCode(Environment.GetEnvironmentVariable("LANG"));
    }

    internal static void Reset()
    {
        IsRunning = true;
        TargetFps = 30;
        ScreenSleep = -2;
        QuitRequested = false;
    }
}
