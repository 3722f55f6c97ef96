/*
 * Writes a one-sound bank to a temporary folder, opens a window host over it and checks what the
 * audio backend recorded. The bank is loaded before Player is added, since Player posts the event
 * when it starts. The checks hold with or without an audio device; only the expected notice
 * differs.
 */
using Orrin;
using Orrin.Media;
using Orrin.Raylib;

namespace Client.WindowTests;

/// <summary>The window's audio: it plays through the audio device when there is one, and records either way.</summary>
[Collection("Engine")]
public sealed class WindowAudioTests
{
    sealed class Player : Behaviour
    {
        public uint Id;
        protected override void OnStart() => Id = AudioService.PostEvent("Play_Beep");
    }

    [WindowFact]
    public void The_window_records_what_it_plays_and_without_an_audio_device_says_so_once_and_goes_on_silent()
    {
        using var tmp = new TempDir();
        var builtin = Path.Combine(tmp.Path, "builtin");
        Directory.CreateDirectory(Path.Combine(builtin, "Audio"));
        File.WriteAllBytes(Path.Combine(builtin, "Audio", "beep.wav"), WavFormat.SineTone(880, 0.2f));
        File.WriteAllText(Path.Combine(builtin, "Audio", "Sample.bank.json"), """{ "events": { "Play_Beep": { "sound": "beep.wav" } } }""");

        // Created before the host, so that a notice logged while the window opens is caught too.
        // The using variables are disposed in reverse, so the host closes before its folder goes.
        using var log = new LogCatcher();
        using var host = new WindowHost(new EngineSettings { Width = 160, Height = 120, Title = "window-audio-test", PersistentPath = tmp.Path, BuiltinPath = builtin });
        var audio = Assert.IsType<RaylibAudio>(AudioService.Backend);
        Assert.Same(host.Audio, audio);
        Assert.Equal(BankLoadResult.Success, AudioService.LoadBank("Sample"));
        var player = new SceneObject("player").Add<Player>();
        Assert.Equal(0, host.Run(maxFrames: 15));

        Assert.Equal(1u, player.Id);
        // The host is still open here, so the Stop was recorded during the run and not by
        // disposal.
        Assert.Equal([AudioCommandKind.Load, AudioCommandKind.Play, AudioCommandKind.Stop], audio.Recorder.Commands.Select(c => c.Kind));
        Assert.EndsWith("/Audio/beep.wav", audio.Recorder.Commands[1].Path);
        var notices = log.Lines.Where(l => l.Text.Contains("audio device", StringComparison.Ordinal)).Select(l => (l.Level, l.Text)).ToArray();
        if (audio.IsDeviceReady) Assert.Empty(notices);
        else Assert.Equal([(LogLevel.Info, "No audio device could be opened: sound stays silent.")], notices);
    }
}
