/*
 * Holds the engine's folder paths. Three have defaults that Configure can replace at boot, while
 * Data and TemporaryCache are worked out on each read. Defaults and configured values pass through
 * Norm; a value assigned straight to a property is kept as given.
 */
namespace Orrin;

/// <summary>The folders of the installation and of the user's data, "/" separated, without trailing slash.</summary>
public static class AppPaths
{
    public static string Builtin { get; set; } = Norm(Path.Combine(AppContext.BaseDirectory, "builtin"));
    public static string StreamingAssets { get; set; } = Norm(Path.Combine(AppContext.BaseDirectory, "streaming"));
    public static string Persistent { get; set; } = Norm(DefaultPersistent());
    public static string Data => Norm(AppContext.BaseDirectory);
    public static string TemporaryCache => Norm(Path.Combine(Path.GetTempPath(), "orrin-cache"));

    /// <summary>
    /// Turns "C:\data\" into "C:/data".
    /// </summary>
    internal static string Norm(string p) => p.Replace('\\', '/').TrimEnd('/');

    static string DefaultPersistent()
    {
        // An unset or empty XDG_DATA_HOME falls back to .local/share under the user's home.
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "OrrinClient");
    }

    internal static void Configure(EngineSettings s)
    {
        // A null setting keeps the current path, including one from an earlier boot.
        if (s.BuiltinPath is not null) Builtin = Norm(s.BuiltinPath);
        if (s.StreamingPath is not null) StreamingAssets = Norm(s.StreamingPath);
        if (s.PersistentPath is not null) Persistent = Norm(s.PersistentPath);
    }
}
