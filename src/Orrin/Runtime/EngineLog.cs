namespace Orrin;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine's log: every message of the engine and the framework goes through it. Thread-safe.
/// The engine writes to no console itself: the app decides where lines go by setting <see cref="Output"/>.
/// </summary>
public static class EngineLog
{
    static readonly object s_lock = new();

    /// <summary>Raised for every line (level, text, stack); feeds the crash-report stand-in and any other listener.</summary>
    public static event Action<LogLevel, string, string>? MessageLogged;

    /// <summary>Where lines are written; nowhere until the app (or a tool) points it at its console.</summary>
    public static TextWriter Output { get; set; } = TextWriter.Null;

    public static void Info(string text) => Write(LogLevel.Info, text, "");
    public static void Warning(string text) => Write(LogLevel.Warning, text, "");
    public static void Error(string text) => Write(LogLevel.Error, text, "");

    public static void Exception(Exception e, string context) =>
        Write(LogLevel.Error, $"{context}: {e.GetType().Name}: {e.Message}", e.StackTrace ?? "");

    static void Write(LogLevel level, string text, string stack)
    {
        lock (s_lock)
        {
            try
            {
                var prefix = level switch { LogLevel.Warning => "[warning] ", LogLevel.Error => "[error] ", _ => "" };
                Output.WriteLine(prefix + text);
                if (stack.Length > 0) Output.WriteLine(stack);
                Output.Flush();
            }
            catch (IOException) { }
            catch (ObjectDisposedException) { }
        }
        try { MessageLogged?.Invoke(level, text, stack); }
        catch (Exception) { /* a listener must not break logging */ }
    }

    /// <summary>Drops the listeners. Where lines go is the app's choice for the whole process, not state of one engine, so it stays.</summary>
    internal static void Reset()
    {
        MessageLogged = null;
    }
}
