/*
 * Appends each backend call to one list in call order, stamped with the current Time.Frame, so a
 * run's audio can be inspected afterwards.
 */
namespace Orrin.Media;

/// <summary>The headless audio backend: plays nothing and records every call.</summary>
public sealed class AudioRecorder : IAudioBackend
{
    public List<AudioCommand> Commands { get; } = new();

    /// <summary>
    /// Evaluated lazily: each enumeration filters Commands as it stands then, and adding a command
    /// midway makes the enumeration throw.
    /// </summary>
    public IEnumerable<AudioCommand> Of(AudioCommandKind kind) => Commands.Where(c => c.Kind == kind);

    public void LoadSound(string path) => Add(AudioCommandKind.Load, 0, path, false, default);
    public void UnloadSound(string path) => Add(AudioCommandKind.Unload, 0, path, false, default);
    public void Play(uint playingId, string path, bool loop, AudioMix mix) => Add(AudioCommandKind.Play, playingId, path, loop, mix);
    /// <summary>
    /// The path stays empty here; match PlayingId with the earlier Play entry to find the sound.
    /// </summary>
    public void Mix(uint playingId, AudioMix mix) => Add(AudioCommandKind.Mix, playingId, "", false, mix);
    public void Stop(uint playingId) => Add(AudioCommandKind.Stop, playingId, "", false, default);

    void Add(AudioCommandKind kind, uint id, string path, bool loop, AudioMix mix) =>
        Commands.Add(new AudioCommand(Time.Frame, kind, id, path, loop, mix));
}
