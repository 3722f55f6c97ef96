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

/// <summary>The settings the app hands the engine.</summary>
public sealed class EngineSettings
{
    public string Version { get; set; } = "1.0.0";
    public string Identifier { get; set; } = "com.orrin.client";
    /// <summary>The device language by the engine's names; null reads it from the environment.</summary>
    public string? Language { get; set; }
    public int Width { get; set; } = 640;
    public int Height { get; set; } = 1136;
    public string? BuiltinPath { get; set; }
    public string? StreamingPath { get; set; }
    public string? PersistentPath { get; set; }
    public string Title { get; set; } = "Client";
}

/// <summary>The folders of the installation and of the user's data, "/" separated, without trailing slash.</summary>
public static class AppPaths
{
    public static string Builtin { get; set; } = Norm(Path.Combine(AppContext.BaseDirectory, "builtin"));
    public static string StreamingAssets { get; set; } = Norm(Path.Combine(AppContext.BaseDirectory, "streaming"));
    public static string Persistent { get; set; } = Norm(DefaultPersistent());
    public static string Data => Norm(AppContext.BaseDirectory);
    public static string TemporaryCache => Norm(Path.Combine(Path.GetTempPath(), "orrin-cache"));

    internal static string Norm(string p) => p.Replace('\\', '/').TrimEnd('/');

    static string DefaultPersistent()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "OrrinClient");
    }

    internal static void Configure(EngineSettings s)
    {
        if (s.BuiltinPath is not null) Builtin = Norm(s.BuiltinPath);
        if (s.StreamingPath is not null) StreamingAssets = Norm(s.StreamingPath);
        if (s.PersistentPath is not null) Persistent = Norm(s.PersistentPath);
    }
}

/// <summary>The size of the screen (the window's framebuffer, or the headless host's set size).</summary>
public static class Screen
{
    public static int Width { get; private set; } = 640;
    public static int Height { get; private set; } = 1136;
    public static float Dpi { get; internal set; } = 96f;

    /// <summary>Raised after the size changed.</summary>
    public static event Action? Resized;

    /// <summary>Asks for a window size; the host applies it and reports the new size.</summary>
    public static void SetSize(int w, int h)
    {
        RequestedSize = (w, h);
        Apply(w, h);
    }

    internal static (int W, int H)? RequestedSize { get; set; }

    internal static void Apply(int w, int h)
    {
        if (w <= 0 || h <= 0 || (w == Width && h == Height)) return;
        Width = w;
        Height = h;
        try { Resized?.Invoke(); }
        catch (Exception e) { EngineLog.Exception(e, "Screen.Resized"); }
    }

    internal static void Reset()
    {
        Width = 640; Height = 1136; Resized = null; RequestedSize = null;
    }
}
