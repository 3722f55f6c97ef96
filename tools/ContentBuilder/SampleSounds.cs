using System.Text;
using Orrin.Media;

namespace ContentBuilder;

/// <summary>
/// The built-in sample bank: two short generated tones and the manifest that maps events and parameters
/// onto them (builtin/Audio/Sample.bank.json), written with the engine's own WAV writer.
/// </summary>
public static class SampleSounds
{
    public const string BankName = "Sample";

    const string Manifest = """
        {
          "events": {
            "Play_Beep": { "sound": "beep.wav", "volume": 0.8 },
            "Play_Hum": { "sound": "hum.wav", "volume": 0.5, "loop": true, "maxDistance": 30 }
          },
          "parameters": {
            "Volume_SFX": { "target": "volume", "min": 0, "max": 100, "from": 0, "to": 1, "default": 100 },
            "Pitch_SFX": { "target": "pitch", "min": -1, "max": 1, "from": 0.5, "to": 1.5, "default": 0 }
          }
        }
        """;

    /// <summary>Writes the files through the given writer (which skips unchanged ones); returns how many were written.</summary>
    public static int Write(string builtinDir, Func<string, byte[], bool> write)
    {
        var dir = Path.Combine(builtinDir, SoundBank.Folder);
        var n = 0;
        n += write(Path.Combine(dir, "beep.wav"), WavFormat.SineTone(880, 0.2f)) ? 1 : 0;
        n += write(Path.Combine(dir, "hum.wav"), WavFormat.SineTone(220, 0.5f, 0.3f)) ? 1 : 0;
        n += write(Path.Combine(dir, BankName + SoundBank.Extension), Encoding.UTF8.GetBytes(Manifest.ReplaceLineEndings("\n"))) ? 1 : 0;
        return n;
    }
}
