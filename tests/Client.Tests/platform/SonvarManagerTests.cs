/*
 * Exercises the sound manager singleton against a headless engine on temporary folders. The
 * constructor writes a tone and a JSON bank into the builtin folder, and a test then registers a
 * default emitter, loads the bank by name and plays events from it. Results are read back through
 * the static state of AudioService, its command recorder and the caught log. The emitter has to be
 * registered before a load, because the bank path is built from the base path it carries.
 */
using Orrin.Media;

namespace Client.Tests.Platform;

/// <summary>The sound facade over the engine's audio service, headless: its bank rules and the plays it records.</summary>
[Collection("Engine")]
public sealed class SonvarManagerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in order, so the engine is up before the singleton is first asked
    /// for.
    /// </summary>
    readonly PlatformWorld _w = new();
    readonly SonvarManager _s = SonvarManager.instance;

    public SonvarManagerTests()
    {
        var dir = Path.Combine(_w.Builtin, SoundBank.Folder);
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "beep.wav"), WavFormat.SineTone(880, 0.2f));
        // The event name leads to the tone written above, and the parameter's default of 100 is
        // where the later ramp starts.
        File.WriteAllText(Path.Combine(dir, "Sample" + SoundBank.Extension),
            """{ "events": { "Play_Beep": { "sound": "beep.wav" } }, "parameters": { "Volume_SFX": { "target": "volume", "min": 0, "max": 100, "default": 100 } } }""");
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Passing null registers an emitter that carries no base path, which is a different case from
    /// having no emitter.
    /// </summary>
    SceneObject Emitter(string? basePath = SonvarInitializer.DefaultBasePath)
    {
        var obj = new SceneObject("SoundEmitter");
        if (basePath is not null) obj.Add<SonvarInitializer>().basePath = basePath;
        _s.setGameObject(obj);
        return obj;
    }

    [Fact]
    public void Without_a_default_emitter_or_its_set_up_no_bank_loads()
    {
        _s.LoadBank("Sample");
        Assert.False(_s.CheckFileIsIn("Sample"));
        Emitter(basePath: null);
        _s.LoadBank("Sample");
        Assert.False(_s.CheckFileIsIn("Sample"));
        Assert.Empty(AudioService.LoadedBanks);
    }

    /// <summary>
    /// The manager adds its own slash when joining, so a base path that already ends in one gives a
    /// double slash.
    /// </summary>
    [Theory]
    [InlineData("CustomDatas\\Audio\\GeneratedSoundBanks", "CustomDatas/Audio/GeneratedSoundBanks/Android/Sample.bnk")]
    [InlineData("Banks/", "Banks//Android/Sample.bnk")]
    public void The_bank_file_path_uses_forward_slashes_throughout(string basePath, string path)
    {
        Emitter(basePath);
        Assert.Equal(path, _s.BankFilePath("Sample"));
    }

    [Fact]
    public void A_bank_listed_as_an_installed_plain_file_counts_as_in_and_one_neither_listed_nor_shipped_does_not()
    {
        Emitter();
        const string listed = "CustomDatas/Audio/GeneratedSoundBanks/Android/Music.bnk";
        // Being listed is not enough: the answer turns true once the file also exists under the
        // persistent folder at the listed path.
        Assert.False(_s.CheckFileIsIn("Music"));
        GameVersion.instance.curNotABVersionConfigDic[listed] = new ResVO { name = listed, isCustomAsset = true };
        Assert.False(_s.CheckFileIsIn("Music"));
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(_w.Persistent, listed))!);
        File.WriteAllText(Path.Combine(_w.Persistent, listed), "bank");
        Assert.True(_s.CheckFileIsIn("Music"));
    }

    [Fact]
    public void A_shipped_bank_loads_and_plays_on_the_default_emitter_and_empty_names_and_id_zero_do_nothing()
    {
        var emitter = Emitter();
        _s.LoadBank("Sample");
        Assert.Equal(["Sample"], AudioService.LoadedBanks);
        Assert.Equal(0u, _s.playVoice("", null));
        var id = _s.playVoice("Play_Beep", null);
        Assert.NotEqual(0u, id);
        // Zero is the id returned when nothing was played, so stopping it must leave the running
        // voice alone.
        _s.stopVoice(0);
        Assert.True(AudioService.IsPlaying(id));
        _s.stopVoice(id);
        var rec = AudioService.Recorder!;
        // The empty name and id zero left no command behind, so index 1 is the play and index 2
        // the stop.
        Assert.Equal([AudioCommandKind.Load, AudioCommandKind.Play, AudioCommandKind.Stop], rec.Commands.Select(c => c.Kind));
        Assert.EndsWith("/Audio/beep.wav", rec.Commands[1].Path, StringComparison.Ordinal);
        Assert.Equal(id, rec.Commands[2].PlayingId);
        _s.SetRTPCValue("", 5, null);
        _s.SetRTPCValue("Volume_SFX", 50, null);
        // Setting a parameter starts a ramp, so the old value still stands until frames pass.
        Assert.Equal(100f, AudioService.ParameterOf("Volume_SFX", emitter));
        _w.Host.Step(15, 1f / 30);
        // Fifteen steps of 1/30 s make 0.5 s, and the value is then halfway from 100 to 50.
        Assert.Equal(75f, AudioService.ParameterOf("Volume_SFX", emitter)!.Value, 1);
    }

    [Fact]
    public void An_asynchronous_load_reports_its_result_in_a_later_frame()
    {
        Emitter();
        _s.loadBankAsync("Sample");
        // The call returns before the bank is in, and stepping frames completes the load.
        Assert.Empty(AudioService.LoadedBanks);
        _w.Host.Step(3);
        Assert.Equal(["Sample"], AudioService.LoadedBanks);
        Assert.Contains("加载Bank回调：Success", _w.Log.AllTexts);
    }

    [Fact]
    public void An_event_on_a_given_object_plays_there()
    {
        Emitter();
        _s.LoadBank("Sample");
        // This object has no initializer of its own; the bank was loaded through the default
        // emitter and still serves it.
        var other = new SceneObject("other");
        var id = _s.playVoice("Play_Beep", other);
        Assert.NotEqual(0u, id);
        _s.SetMultiplePositions(other);
        _s.SetListenerSpatialization(other);
        _s.SetObjectPosition(other);
        Assert.True(AudioService.IsPlaying(id));
    }
}
