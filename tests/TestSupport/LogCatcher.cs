using System.Collections.Concurrent;
using Orrin;

namespace TestSupport;

/// <summary>
/// Collects every line of the engine's log from its creation to its disposal, whichever thread wrote it, and
/// keeps the console quiet meanwhile. The log raises its event outside its lock, so lines from a worker thread
/// may arrive while the test reads: they go into a concurrent queue, and each query reads a snapshot of it.
/// </summary>
public sealed class LogCatcher : IDisposable
{
    readonly ConcurrentQueue<LogLine> _lines = new();
    readonly TextWriter _output;
    readonly Action<LogLevel, string, string> _sink;
    bool _disposed;

    /// <param name="output">Where the log writes meanwhile; nowhere unless given. Restored on disposal.</param>
    public LogCatcher(TextWriter? output = null)
    {
        _sink = (level, text, stack) => _lines.Enqueue(new LogLine(level, text, stack));
        _output = EngineLog.Output;
        EngineLog.Output = output ?? TextWriter.Null;
        EngineLog.MessageLogged += _sink;
    }

    /// <summary>Every line caught so far, oldest first.</summary>
    public IReadOnlyList<LogLine> Lines => _lines.ToArray();

    /// <summary>The texts of the lines of one level, oldest first.</summary>
    public string[] Texts(LogLevel level) => _lines.Where(l => l.Level == level).Select(l => l.Text).ToArray();

    /// <summary>The texts of every line, oldest first.</summary>
    public string[] AllTexts => _lines.Select(l => l.Text).ToArray();

    public string[] Errors => Texts(LogLevel.Error);
    public string[] Warnings => Texts(LogLevel.Warning);
    public string[] Infos => Texts(LogLevel.Info);

    /// <summary>True when a line of any level contains the fragment (ordinal).</summary>
    public bool Contains(string fragment) => _lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    /// <summary>True when a line of the level contains the fragment (ordinal).</summary>
    public bool Contains(LogLevel level, string fragment) =>
        _lines.Any(l => l.Level == level && l.Text.Contains(fragment, StringComparison.Ordinal));

    /// <summary>How many lines of any level contain the fragment (ordinal).</summary>
    public int Count(string fragment) => _lines.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    /// <summary>Forgets the lines caught so far.</summary>
    public void Clear() => _lines.Clear();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        EngineLog.MessageLogged -= _sink;
        EngineLog.Output = _output;
    }
}
