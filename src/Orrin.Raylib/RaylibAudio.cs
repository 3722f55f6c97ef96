using Orrin.Media;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Orrin.Raylib;

/// <summary>
/// The window's audio backend: plays the service's sounds on Raylib's audio device, each playing id on its
/// own alias of the loaded sound. Every call is recorded as the headless recorder records it, so that a
/// window without an audio device (as under Xvfb) goes on silent with the same record.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    readonly Dictionary<string, Sound> _sounds = new(StringComparer.Ordinal);
    readonly Dictionary<uint, (Sound Alias, bool Loop)> _playing = new();
    bool _open;

    public RaylibAudio()
    {
        // Raylib's own warning about a missing device would reach the console; ours says it once.
        Rl.SetTraceLogLevel(TraceLogLevel.None);
        Rl.InitAudioDevice();
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        IsDeviceReady = Rl.IsAudioDeviceReady();
        _open = true;
        if (!IsDeviceReady) EngineLog.Info("No audio device could be opened: sound stays silent.");
    }

    public bool IsDeviceReady { get; }
    public AudioRecorder Recorder { get; } = new();

    public void LoadSound(string path)
    {
        Recorder.LoadSound(path);
        if (!IsDeviceReady || _sounds.ContainsKey(path)) return;
        var sound = Rl.LoadSound(path);
        if (Rl.IsSoundValid(sound)) _sounds[path] = sound;
        else EngineLog.Warning($"Sound {path} could not be loaded.");
    }

    public void UnloadSound(string path)
    {
        Recorder.UnloadSound(path);
        if (!_sounds.Remove(path, out var sound)) return;
        Rl.UnloadSound(sound);
    }

    public void Play(uint playingId, string path, bool loop, AudioMix mix)
    {
        Recorder.Play(playingId, path, loop, mix);
        if (!_sounds.TryGetValue(path, out var sound)) return;
        var alias = Rl.LoadSoundAlias(sound);
        Apply(alias, mix);
        Rl.PlaySound(alias);
        _playing[playingId] = (alias, loop);
    }

    public void Mix(uint playingId, AudioMix mix)
    {
        Recorder.Mix(playingId, mix);
        if (_playing.TryGetValue(playingId, out var p)) Apply(p.Alias, mix);
    }

    public void Stop(uint playingId)
    {
        Recorder.Stop(playingId);
        if (!_playing.Remove(playingId, out var p)) return;
        Rl.StopSound(p.Alias);
        Rl.UnloadSoundAlias(p.Alias);
    }

    /// <summary>Once a frame: a looping sound that reached its end starts again.</summary>
    public void Update()
    {
        foreach (var (alias, loop) in _playing.Values)
            if (loop && !Rl.IsSoundPlaying(alias)) Rl.PlaySound(alias);
    }

    static void Apply(Sound alias, AudioMix mix)
    {
        Rl.SetSoundVolume(alias, mix.Volume);
        Rl.SetSoundPitch(alias, MathF.Max(mix.Pitch, 0.01f));
        // Raylib's pan runs from 1 (left) through 0.5 (centre) to 0 (right).
        Rl.SetSoundPan(alias, 0.5f - Math.Clamp(mix.Pan, -1f, 1f) * 0.5f);
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        foreach (var (alias, _) in _playing.Values)
        {
            Rl.StopSound(alias);
            Rl.UnloadSoundAlias(alias);
        }
        _playing.Clear();
        foreach (var sound in _sounds.Values) Rl.UnloadSound(sound);
        _sounds.Clear();
        if (IsDeviceReady) Rl.CloseAudioDevice();
    }
}
