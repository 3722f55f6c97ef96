/*
 * Drives AudioService without a sound device and reads what it did from the recorder's command
 * list. The constructor points the static AppPaths at temporary folders and writes a bank with two
 * events and two parameters, and Dispose puts the paths back. Tests load the bank, post events and
 * step the host, which moves playback, glides and fades on. Playing ids, frames and mixes are then
 * checked against the recorded commands.
 */
using Orrin.Media;

namespace Orrin.Tests.Media;

[Collection("Engine")]
public class AudioServiceTests : EngineTestBase, IDisposable
{
    readonly TempDir _tmp = new("orrin-audio");
    /// <summary>
    /// Field initialisers run before the base constructor, so the old paths are taken before the
    /// host is made and before the body below replaces them.
    /// </summary>
    readonly (string, string) _oldPaths = (AppPaths.Builtin, AppPaths.StreamingAssets);

    public AudioServiceTests()
    {
        AppPaths.Builtin = _tmp.Path + "/builtin";
        AppPaths.StreamingAssets = _tmp.Path + "/streaming";
        // A 0.5 s tone in the built-in folder, and the bank that plays it.
        WriteBank(AppPaths.Builtin, "Fx", """
            {
              "events": {
                "Play_Tone": { "sound": "tone.wav", "volume": 0.8, "pitch": 1 },
                "Play_Loop": { "sound": "tone.wav", "loop": true, "maxDistance": 10 }
              },
              "parameters": {
                "Volume_SFX": { "target": "volume", "min": 0, "max": 100, "from": 0, "to": 1, "default": 100 },
                "Pitch_SFX": { "target": "pitch", "min": -1, "max": 1, "from": 0.5, "to": 1.5, "default": 0 }
              }
            }
            """);
        // Has to come after WriteBank, which creates the Audio folder this file goes into.
        File.WriteAllBytes(AppPaths.Builtin + "/Audio/tone.wav", WavFormat.SineTone(440, 0.5f, sampleRate: 8000));
    }

    static void WriteBank(string root, string name, string json)
    {
        Directory.CreateDirectory(root + "/Audio");
        File.WriteAllText(root + "/Audio/" + name + SoundBank.Extension, json);
    }

    /// <summary>
    /// Hides the base method. Because the class lists IDisposable again, a call through the
    /// interface lands here, and the base clean-up runs only through the explicit call.
    /// </summary>
    public new void Dispose()
    {
        // The engine is shut down first, while the paths still lead to the temporary folder, and
        // the folder goes last.
        base.Dispose();
        (AppPaths.Builtin, AppPaths.StreamingAssets) = _oldPaths;
        _tmp.Dispose();
    }

    /// <summary>
    /// Inside this class the name Rec means the audio recorder and hides the recording component
    /// Rec.
    /// </summary>
    static AudioRecorder Rec => AudioService.Recorder!;
    string Tone => AppPaths.Builtin + "/Audio/tone.wav";

    [Fact]
    public void Posted_events_get_increasing_ids_and_are_recorded_with_their_sound_and_mix()
    {
        Assert.Equal(BankLoadResult.Success, AudioService.LoadBank("Fx"));
        Assert.Equal(BankLoadResult.AlreadyLoaded, AudioService.LoadBank("Fx"));
        // One Load command is expected although the bank was asked for twice and two of its events
        // use the same tone.
        Assert.Equal([new AudioCommand(0, AudioCommandKind.Load, 0, Tone, false, default)], Rec.Commands);

        var a = AudioService.PostEvent("Play_Tone");
        var b = AudioService.PostEvent("Play_Loop", new SceneObject("emitter"));
        Assert.Equal(1u, a);
        Assert.Equal(2u, b);
        // Zero is the id for "nothing was played", given for an empty name and for an unknown
        // event.
        Assert.Equal(0u, AudioService.PostEvent(""));
        Assert.Equal(0u, AudioService.PostEvent("Play_Unknown"));
        Assert.Equal(
            [(AudioCommandKind.Play, 1u, Tone, false, new AudioMix(0.8f, 1, 0)), (AudioCommandKind.Play, 2u, Tone, true, new AudioMix(1, 1, 0))],
            Rec.Of(AudioCommandKind.Play).Select(c => (c.Kind, c.PlayingId, c.Path, c.Loop, c.Mix)));

        // The tone lasts 0.5 s: the one-shot ends by itself, the loop plays on until stopped.
        Host.Step(3, 0.125);
        // Three frames of 0.125 s make 0.375 s, still inside the tone. The next 0.25 s brings it
        // to 0.625 s, past its end.
        Assert.True(AudioService.IsPlaying(a));
        Host.Step(0.25);
        Assert.False(AudioService.IsPlaying(a));
        Assert.True(AudioService.IsPlaying(b));
        // Id 0 and an id that was never given out must be ignored, leaving no Stop command in the
        // list checked below.
        AudioService.Stop(0);
        AudioService.Stop(99);
        AudioService.Stop(b);
        Assert.False(AudioService.IsPlaying(b));
        // Both stops carry frame 4: the one-shot ended during that frame, and the loop was stopped
        // by hand before the next one began.
        Assert.Equal([(4, 1u), (4, 2u)], Rec.Of(AudioCommandKind.Stop).Select(c => (c.Frame, c.PlayingId)));
    }

    [Fact]
    public void Audio_components_play_from_their_object_and_stop_when_it_goes()
    {
        AudioService.LoadBank("Fx");
        var o = new SceneObject("source");
        o.Transform.Position = new Vector3(4, 0, 0);
        var evt = o.Add<AudioEvent>();
        evt.EventName = "Play_Loop";
        evt.PlayOnStart = true;
        var emitter = o.Add<AudioEmitter>();
        // PlayOnStart takes effect when the component starts, which needs a frame.
        Host.Step();
        Assert.NotEqual(0u, evt.PlayingId);
        Assert.True(AudioService.IsPlaying(evt.PlayingId));
        var second = emitter.PostEvent("Play_Tone");
        Assert.Equal(2, Rec.Of(AudioCommandKind.Play).Count());
        // The id is kept before the object is destroyed, to ask about the sound once the component
        // is gone. The frame after Destroy lets the removal take effect.
        var id = evt.PlayingId;
        EngineObject.Destroy(o);
        Host.Step();
        Assert.False(AudioService.IsPlaying(id));
        Assert.Contains(Rec.Of(AudioCommandKind.Stop), c => c.PlayingId == id);
        Assert.NotEqual(0u, second);
    }

    /// <summary>
    /// A value is mapped from min..max to from..to and multiplied into the event's own figure.
    /// Volume 50 of 100 gives 0.5 * 0.8 = 0.4, the emitter's 25 gives 0.25 * 0.8 = 0.2, and 500 is
    /// held at 100. Pitch runs from 0.5 to 1.5, so its top value 1 gives 1.5 and its default 0
    /// gives 1.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>, AudioMix> ParameterCases => new()
    {
        { "defaults", _ => { }, new AudioMix(0.8f, 1, 0) },
        { "global volume 50", _ => AudioService.SetParameter("Volume_SFX", 50), new AudioMix(0.4f, 1, 0) },
        { "volume clamped to its range", _ => AudioService.SetParameter("Volume_SFX", 500), new AudioMix(0.8f, 1, 0) },
        { "pitch at its top", _ => AudioService.SetParameter("Pitch_SFX", 1), new AudioMix(0.8f, 1.5f, 0) },
        { "the emitter's own value wins over the global one", e =>
            {
                AudioService.SetParameter("Volume_SFX", 50);
                AudioService.SetParameter("Volume_SFX", 25, e);
            }, new AudioMix(0.2f, 1, 0) },
        { "another emitter's value does not reach this one", _ => AudioService.SetParameter("Volume_SFX", 0, new SceneObject("other")), new AudioMix(0.8f, 1, 0) },
        { "an empty name is ignored", _ => AudioService.SetParameter("", 0), new AudioMix(0.8f, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(ParameterCases))]
    public void Parameters_scale_the_volume_and_pitch_of_their_banks_sounds(string _, Action<SceneObject> set, AudioMix expected)
    {
        AudioService.LoadBank("Fx");
        var emitter = new SceneObject("emitter");
        set(emitter);
        // Posted after the parameter is set, so the Play command itself must already carry the
        // resulting mix.
        AudioService.PostEvent("Play_Tone", emitter);
        var mix = Assert.Single(Rec.Of(AudioCommandKind.Play)).Mix;
        Assert.Equal(expected.Volume, mix.Volume, 4);
        Assert.Equal(expected.Pitch, mix.Pitch, 4);
        Assert.Equal(expected.Pan, mix.Pan, 4);
    }

    [Fact]
    public void A_parameter_glides_over_its_interpolation_time_on_unscaled_time_and_a_stop_fades_out()
    {
        AudioService.LoadBank("Fx");
        // With scaled time stopped, the glide and the fade can only advance on unscaled time.
        Time.Scale = 0;
        var id = AudioService.PostEvent("Play_Loop");
        // The duration is in milliseconds: from 100 down to 0 in one second, so 0.25 s leaves 75.
        AudioService.SetParameter("Volume_SFX", 0, null, 1000);
        Host.Step(0.25);
        Assert.Equal(75f, AudioService.ParameterOf("Volume_SFX")!.Value, 3);
        Host.Step(0.25);
        Host.Step(0.5);
        Host.Step(0.25);
        // Four frames ran but three mixes are expected: the value reached 0 in the third, and the
        // last frame had no change to record.
        Assert.Equal([0.75f, 0.5f, 0f], Rec.Of(AudioCommandKind.Mix).Select(c => c.Mix.Volume));

        // Without a duration the value jumps back to 100 at once, so the fade below starts from
        // full volume and stands at 0.5 after half of its 500 ms.
        AudioService.SetParameter("Volume_SFX", 100);
        AudioService.Stop(id, 500);
        Host.Step(0.25);
        Assert.True(AudioService.IsPlaying(id));
        Assert.Equal(0.5f, Rec.Commands[^1].Mix.Volume, 3);
        Host.Step(0.25);
        Assert.False(AudioService.IsPlaying(id));
        Assert.Equal(AudioCommandKind.Stop, Rec.Commands[^1].Kind);
    }

    [Fact]
    public void A_spatialised_listener_hears_emitters_fade_with_distance_and_pan_to_their_side()
    {
        AudioService.LoadBank("Fx");
        var listener = new SceneObject("listener");
        AudioService.SetListener(listener, spatialised: true);
        var right = new SceneObject("right");
        right.Transform.Position = new Vector3(5, 0, 0);
        AudioService.SetEmitterPosition(right);
        var multi = new SceneObject("multi");
        AudioService.SetMultiplePositions(multi, [new Vector3(-2, 0, 0), new Vector3(0, 0, 8)], MultiPositionMode.SingleSource);
        var both = new SceneObject("both");
        AudioService.SetMultiplePositions(both, [new Vector3(-5, 0, 0), new Vector3(0, 0, 5)], MultiPositionMode.MultiSources);
        var unplaced = new SceneObject("unplaced");

        // Play_Loop falls to silence at 10 m.
        foreach (var e in new[] { right, multi, both, unplaced }) AudioService.PostEvent("Play_Loop", e);
        AudioService.PostEvent("Play_Loop");
        var mixes = Rec.Of(AudioCommandKind.Play).Select(c => c.Mix).ToArray();
        // Volume falls in a straight line: 5 of 10 m gives 0.5, fully to the right.
        Assert.Equal(new AudioMix(0.5f, 1, 1), mixes[0]);
        // A single source is heard from its nearest position, 2 m to the left: 1 - 2 / 10 = 0.8.
        Assert.Equal(0.8f, mixes[1].Volume, 4);
        Assert.Equal(-1f, mixes[1].Pan, 4);
        // Multiple sources add up: two positions at 5 m give 0.5 + 0.5 = 1. The pan is weighted by
        // volume, (-1 * 0.5 + 0 * 0.5) / 1 = -0.5.
        Assert.Equal(1f, mixes[2].Volume, 4);
        Assert.Equal(-0.5f, mixes[2].Pan, 4);
        // An emitter whose position was never set, and a post without an emitter, both play at
        // full volume in the centre.
        Assert.Equal(new AudioMix(1, 1, 0), mixes[3]);
        Assert.Equal(new AudioMix(1, 1, 0), mixes[4]);

        // The listener is read every frame: turned to face -x, the emitter on +x is behind it, neither side.
        listener.Transform.Rotation = Quaternion.FromAxisAngle(Vector3.Up, -90);
        Host.Step();
        var mix = Rec.Of(AudioCommandKind.Mix).First(c => c.PlayingId == 1).Mix;
        Assert.Equal(0.5f, mix.Volume, 4);
        Assert.Equal(0f, mix.Pan, 4);
    }

    [Fact]
    public void The_async_load_calls_back_in_the_next_frame_never_inside_the_call()
    {
        var calls = new List<(int Frame, string Bank, BankLoadResult Result)>();
        // Brings the frame count to 1, so callbacks in the next frame are seen at frame 2, in the
        // order of the requests.
        Host.Step();
        AudioService.LoadBankAsync("Fx", (bank, result) => calls.Add((Time.Frame, bank, result)));
        AudioService.LoadBankAsync("Missing", (bank, result) => calls.Add((Time.Frame, bank, result)));
        Assert.Empty(calls);
        Assert.Empty(AudioService.LoadedBanks);
        Host.Step();
        Assert.Equal([(2, "Fx", BankLoadResult.Success), (2, "Missing", BankLoadResult.FileNotFound)], calls);
        // A missing bank is silent: nothing logged.
        Assert.Empty(Warnings);
    }

    [Fact]
    public void The_streaming_folder_comes_before_the_built_in_one_and_a_broken_bank_is_refused_with_a_warning()
    {
        WriteBank(AppPaths.StreamingAssets, "Fx", """{ "events": { "Only_Here": { "sound": "../../builtin/Audio/tone.wav" } } }""");
        WriteBank(AppPaths.Builtin, "Broken", "{ not json");
        Assert.Equal(BankLoadResult.Success, AudioService.LoadBank("Fx"));
        Assert.NotEqual(0u, AudioService.PostEvent("Only_Here"));
        // The streaming bank takes the place of the built-in one of the same name and is not
        // merged with it, so Play_Tone is unknown.
        Assert.Equal(0u, AudioService.PostEvent("Play_Tone"));
        Assert.Equal(BankLoadResult.InvalidBank, AudioService.LoadBank("Broken"));
        Assert.Contains(Warnings, w => w.Contains("Broken", StringComparison.Ordinal));
        Assert.Equal(BankLoadResult.FileNotFound, AudioService.LoadBank("../builtin/Audio/Fx"));
    }

    [Fact]
    public void Unloading_a_bank_stops_its_sounds_and_unloads_its_files()
    {
        AudioService.LoadBank("Fx");
        var id = AudioService.PostEvent("Play_Loop");
        Assert.True(AudioService.UnloadBank("Fx"));
        Assert.False(AudioService.UnloadBank("Fx"));
        Assert.False(AudioService.IsPlaying(id));
        // The order matters: the sound is stopped before the file it plays from is unloaded.
        Assert.Equal([AudioCommandKind.Load, AudioCommandKind.Play, AudioCommandKind.Stop, AudioCommandKind.Unload], Rec.Commands.Select(c => c.Kind));
        Assert.Equal(0u, AudioService.PostEvent("Play_Loop"));
    }
}
