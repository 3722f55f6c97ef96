using Orrin;

namespace TestSupport;

/// <summary>One line of the engine's log as a test saw it.</summary>
public readonly record struct LogLine(LogLevel Level, string Text, string Stack);
