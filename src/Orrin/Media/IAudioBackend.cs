namespace Orrin.Media;

/// <summary>
/// What makes the sound: the window's audio device, or the recorder headless. The service decides every
/// value; a backend only carries it out. Sounds are named by their file's full path.
/// </summary>
public interface IAudioBackend
{
    void LoadSound(string path);
    void UnloadSound(string path);
    void Play(uint playingId, string path, bool loop, AudioMix mix);
    /// <summary>A playing sound's new mix.</summary>
    void Mix(uint playingId, AudioMix mix);
    /// <summary>Ends a playing sound: stopped, faded out, or run to its end.</summary>
    void Stop(uint playingId);
}
