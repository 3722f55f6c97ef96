/*
 * Tells apart the backend calls that AudioRecorder stores as AudioCommand entries.
 */
namespace Orrin.Media;

public enum AudioCommandKind
{
    Load = 0,
    Unload = 1,
    Play = 2,
    Mix = 3,
    Stop = 4,
}
