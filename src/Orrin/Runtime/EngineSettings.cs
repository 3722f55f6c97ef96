namespace Orrin;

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
