/*
 * Checks LevelManager on a headless host: scene changes, additive scenes, registration, time-outs
 * and the start scene. LevelManager's two static load hooks are replaced, so a request only lands
 * in _loads or _multiLoads and stays pending until the test calls its callback, usually through
 * Arrive, which also runs a frame. Recording scenes and two event handlers write to one shared
 * _log, and its order is what many tests compare. The manager, the event manager and the hooks
 * outlive a test instance, so the constructor sets them up for each test and Dispose puts the
 * hooks and the time-out back. The "Engine" collection keeps these tests from running in parallel
 * with others that share that state.
 */
namespace Client.Tests.Shell;

/// <summary>A scene object that records its four steps into a shared list.</summary>
sealed class RecordingScene(string name, List<string> log) : SceneBase(name)
{
    /// <summary>
    /// Log entries use the simple name, so "Sub/Folder/Extra.orrin" is logged as "Extra".
    /// </summary>
    string Short => LevelManager.GetSceneName(sceneName);
    /// <summary>
    /// The base step runs first in all four overrides, so an entry means that the base step has
    /// returned.
    /// </summary>
    public override void BeforeInit(bool isSameScene) { base.BeforeInit(isSameScene); log.Add($"{Short}.BeforeInit({isSameScene})"); }
    public override void Init(bool isSameScene) { base.Init(isSameScene); log.Add($"{Short}.Init({isSameScene})"); }
    public override void BeforeDispose(bool isSameScene) { base.BeforeDispose(isSameScene); log.Add($"{Short}.BeforeDispose({isSameScene})"); }
    public override void Dispose(bool isSameScene) { base.Dispose(isSameScene); log.Add($"{Short}.Dispose({isSameScene})"); }
}

/// <summary>
/// Scene files live in a temporary built-in folder ("Scenes/&lt;name&gt;.orrin"); the asset facade's loads are
/// answered by the test, so it decides when a scene file arrives.
/// </summary>
[Collection("Engine")]
public sealed class LevelManagerTests : IDisposable
{
    readonly TempDir _tmp = new("levels");
    readonly HeadlessHost _host;
    readonly List<string> _log = new();
    /// <summary>
    /// Pending single loads, oldest first. The parm is kept because the callback must get back the
    /// one its request came with.
    /// </summary>
    readonly List<(string Path, Action<object?, object?>? Callback, object? Parm)> _loads = new();
    /// <summary>
    /// Pending loads of common assets. Only the callback for the whole set is kept; the per-asset
    /// callback and the parm are dropped.
    /// </summary>
    readonly List<(string[]? Paths, Action<object?>? All)> _multiLoads = new();
    readonly LogCatcher _engineLog = new();

    LevelManager Levels => LevelManager.instance;

    /// <summary>
    /// xUnit creates a new instance for each test, so this setup runs before every one of them.
    /// </summary>
    public LevelManagerTests()
    {
        // Must exist before WriteScene runs, since File.WriteAllText does not create folders.
        Directory.CreateDirectory(Path.Combine(_tmp.Path, "builtin", "Scenes"));
        _host = new HeadlessHost(new EngineSettings { BuiltinPath = Path.Combine(_tmp.Path, "builtin"), PersistentPath = Path.Combine(_tmp.Path, "p") });
        EventManager.instance.Init();
        // From here on no asset is really loaded through these hooks: a request completes only
        // when a test invokes the stored callback.
        LevelManager.loadAsset = (path, cb, parm) => _loads.Add((path, cb, parm));
        LevelManager.loadAssets = (paths, all, one, parm) => _multiLoads.Add((paths, all));
        foreach (var name in new[] { "A", "B", "Extra", "MainCity" }) WriteScene(name);
        EventManager.instance.AddHandler(GameEventType.SCENE_CHANGE_DISPOSE, (_, t, _) => _log.Add(t));
        // Logs the first argument by value but the rest only by runtime type, giving
        // "<event>:12:Int64,Int64,Int64". The measured times differ from run to run, so their
        // values could not be compared.
        EventManager.instance.AddHandler(GameEventType.UPLOAD_INFO, (_, t, a) => _log.Add(t + ":" + a![0] + ":" + string.Join(",", a.Skip(1).Select(x => x!.GetType().Name))));
        // The scene has to be there before Init; the start scene test expects the manager to know
        // it as "GameStart.orrin".
        Orrin.Scenes.CreateScene("GameStart");
        Levels.Init();
    }

    /// <summary>
    /// Static hooks and the time-out go back to their normal values, or later tests would load into
    /// this instance's lists. The host is disposed before the folder it was configured with is
    /// deleted.
    /// </summary>
    public void Dispose()
    {
        LevelManager.loadAsset = AssetManager.LoadAsset;
        LevelManager.loadAssets = AssetManager.LoadAssets;
        LevelManager.SceneLoadTimeoutMs = 30000;
        EventManager.instance.Init();
        _engineLog.Dispose();
        _host.Dispose();
        _tmp.Dispose();
    }

    /// <summary>
    /// With two dollar signs only the doubled braces are filled in and single ones stay JSON. "A"
    /// gives a root object "ARoot", which tests look up to see whether the file's content is in the
    /// world.
    /// </summary>
    void WriteScene(string name) =>
        File.WriteAllText(Path.Combine(_tmp.Path, "builtin", "Scenes", name + ".orrin"), $$"""{ "name": "{{name}}", "roots": [ { "name": "{{name}}Root" } ] }""");

    /// <summary>Answers the oldest pending single load with a scene asset (or null), then runs a frame.</summary>
    void Arrive(bool ok = true)
    {
        // Throws if nothing is pending, so a test also fails here when the expected request was
        // never made. The asset passed on is a plain object: the scene's content comes from the
        // file on disk, not from it.
        var (_, cb, parm) = _loads[0];
        _loads.RemoveAt(0);
        cb!(ok ? new object() : null, parm);
        _host.Step();
    }

    [Fact]
    public void A_change_from_A_to_B_calls_the_steps_in_order_and_reports_the_times()
    {
        // Constructing the scene registers it with LevelManager under its name, so no variable is
        // needed.
        new RecordingScene("A.orrin", _log);
        new RecordingScene("B.orrin", _log);
        Levels.LoadLevel("A.orrin", null, true);
        Arrive();
        // Drops the entries of the first load, leaving only the change from A to B to compare.
        _log.Clear();

        Levels.LoadLevel("B.orrin", null, false);
        // Both "Before" steps run inside LoadLevel itself, while the file is still pending. The
        // old scene's objects therefore have to be alive still, as the ARoot check below confirms.
        Assert.Equal(["A.BeforeDispose(False)", "B.BeforeInit(False)"], _log);
        Assert.True(Levels.IsSceneChange);
        Assert.Equal("Scenes/B.orrin", _loads.Single().Path);
        Assert.NotNull(SceneObject.Find("ARoot"));
        Arrive();

        // The arrival adds the second half: the old scene is disposed and the dispose event sent
        // before the new scene's Init, and the times are reported last.
        Assert.Equal(["A.BeforeDispose(False)", "B.BeforeInit(False)", "A.Dispose(False)", GameEventType.SCENE_CHANGE_DISPOSE,
            "B.Init(False)", GameEventType.UPLOAD_INFO + ":12:Int64,Int64,Int64"], _log);
        Assert.False(Levels.IsSceneChange);
        Assert.False(Levels.IsClearSceneAsset);
        Assert.Same(Levels.GetSceneByName("B.orrin"), Levels.curScene);
        Assert.Null(SceneObject.Find("ARoot"));
        Assert.NotNull(SceneObject.Find("BRoot"));
    }

    [Fact]
    public void A_single_scene_change_retries_the_pending_web_atlas_dependencies_and_empties_their_list()
    {
        var atlases = WebUIAtlasManager.instance;
        atlases._checkList.AddRange(["webatlas/icons.assetbundles", "Assets/ResourcesData/UI/Bag.prefab"]);
        Levels.LoadLevel("A.orrin", null, true);
        // The list is untouched while the scene file is pending; the retry happens on arrival.
        Assert.Equal(2, atlases._checkList.Count);
        Arrive();
        Assert.Empty(atlases._checkList);
        Assert.True(_engineLog.Contains("检测AB资源出现游离数据：AB包：webatlas/icons.assetbundles"));
    }

    [Fact]
    public void Reloading_the_same_scene_tells_all_four_steps()
    {
        new RecordingScene("A.orrin", _log);
        Levels.LoadLevel("A.orrin", null, true);
        Arrive();
        _log.Clear();
        Levels.LoadLevel("A.orrin", null, true);
        Arrive();
        // One object receives both the dispose and the init steps, each with True because the
        // scene stays the same. The filter leaves out the event entries, which are logged in
        // between.
        Assert.Equal(["A.BeforeDispose(True)", "A.BeforeInit(True)", "A.Dispose(True)", "A.Init(True)"], _log.Where(l => l.StartsWith('A')));
    }

    [Fact]
    public void A_second_load_while_the_first_waits_is_dropped_and_common_assets_come_first()
    {
        new RecordingScene("B.orrin", _log);
        Levels.LoadLevel("B.orrin", ["UI/Common/a.prefab", "UI/Common/b.prefab"], true);
        // Refused because B is pending: the current name stays "B.orrin", already set by the first
        // call, and no request is added.
        Levels.LoadLevel("A.orrin", null, true);
        Assert.Equal("B.orrin", Levels.curSceneName);
        Assert.Empty(_loads);
        Assert.Equal(["UI/Common/a.prefab", "UI/Common/b.prefab"], Levels.CurCommonAssetPaths!);
        // Completing the common assets is what triggers the request for the scene file.
        _multiLoads.Single().All!(null);
        Assert.Equal("Scenes/B.orrin", _loads.Single().Path);
        Arrive();
        // The last entry is the time report, so Init is the one before it.
        Assert.Equal("B.Init(False)", _log[^2]);
    }

    [Fact]
    public void An_empty_common_asset_list_loads_the_scene_file_directly()
    {
        // An empty list counts as no list: no multi-load is requested, the stored paths are null
        // and the scene file is requested at once.
        Levels.LoadLevel("A.orrin", [], true);
        Assert.Empty(_multiLoads);
        Assert.Null(Levels.CurCommonAssetPaths);
        Assert.Single(_loads);
    }

    [Fact]
    public void A_load_that_never_answers_stops_refusing_loads_after_its_time_out()
    {
        // Time passes in frames of 0.05 s. After 10 frames 500 ms have gone, less than 1000, so B
        // is refused; 20 more make 1500 ms, so the wait for A is given up and B is accepted.
        LevelManager.SceneLoadTimeoutMs = 1000;
        new RecordingScene("B.orrin", _log);
        Levels.LoadLevel("A.orrin", null, true);
        _host.Step(10, 0.05);
        Levels.LoadLevel("B.orrin", null, true);
        Assert.Equal("A.orrin", Levels.curSceneName);
        _host.Step(20, 0.05);
        Levels.LoadLevel("B.orrin", null, true);
        Assert.Equal("B.orrin", Levels.curSceneName);
        Assert.Contains(_engineLog.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("场景加载超时", StringComparison.Ordinal));
        // The given-up load answering late does nothing; the new one completes.
        Arrive();
        // The first Arrive answered A, the older request, and must not bring its scene in; the
        // second answers B.
        Assert.Null(SceneObject.Find("ARoot"));
        Arrive();
        Assert.NotNull(SceneObject.Find("BRoot"));
        Assert.Equal("B.Init(False)", _log[^2]);
    }

    [Fact]
    public void An_answer_without_a_scene_file_is_logged_and_frees_later_loads()
    {
        // No scene file of this name was written, and the load is answered with null as well.
        Levels.LoadLevel("Missing.orrin", null, true);
        Arrive(ok: false);
        Assert.False(Levels.IsSceneChange);
        Assert.Contains(_engineLog.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("场景文件不存在：Missing", StringComparison.Ordinal));
        Levels.LoadLevel("B.orrin", null, true);
        // Arrive removed the failed request, so the single entry is B's and shows that the new
        // load was accepted.
        Assert.Single(_loads);
    }

    [Fact]
    public void Additive_scenes_load_once_are_found_by_their_simple_name_and_unload()
    {
        var extra = new RecordingScene("Sub/Folder/Extra.orrin", _log);
        Levels.LoadAddLevel("Sub/Folder/Extra.orrin");
        // A repeat while the first request is pending adds neither a second request nor a second
        // BeforeInit.
        Levels.LoadAddLevel("Sub/Folder/Extra.orrin");
        Assert.Equal("Scenes/Sub/Folder/Extra.orrin", _loads.Single().Path);
        Assert.Equal(["Extra.BeforeInit(False)"], _log);
        Arrive();
        Assert.Equal(["Extra.BeforeInit(False)", "Extra.Init(False)"], _log);
        Assert.NotNull(SceneObject.Find("ExtraRoot"));
        Assert.Same(extra, Levels.AliveAddScenes["Sub/Folder/Extra.orrin"]);

        // Unloading a scene that was never added leaves no trace in the log compared below.
        Levels.UnLoadAddLevel("Never/Added.orrin");
        Levels.UnLoadAddLevel("Sub/Folder/Extra.orrin");
        Assert.Equal(["Extra.BeforeInit(False)", "Extra.Init(False)", "Extra.BeforeDispose(False)", "Extra.Dispose(False)"], _log);
        Assert.Empty(Levels.AliveAddScenes);
        // The dispose steps run inside the unload call, but a frame is run before the root object
        // is expected to be gone.
        _host.Step();
        Assert.Null(SceneObject.Find("ExtraRoot"));
    }

    /// <summary>
    /// "City" is only the end of "MainCity" and finds nothing, while "MainCity" matches
    /// "World/MainCity.orrin" once folder and extension are left out. An empty name finds nothing
    /// either.
    /// </summary>
    [Theory]
    [InlineData("City", null)]
    [InlineData("MainCity", "World/MainCity.orrin")]
    [InlineData("Extra", "Extra.orrin")]
    [InlineData("", null)]
    public void A_simple_name_matches_the_whole_file_name_of_a_key(string name, string? key)
    {
        new RecordingScene("World/MainCity.orrin", _log);
        new RecordingScene("Extra.orrin", _log);
        var found = Levels.GetSceneBySimpleName(name);
        Assert.Equal(key, (found as SceneBase)?.sceneName);
    }

    [Fact]
    public void Registration_refuses_empty_and_repeated_names_and_Destroy_forgets_every_scene()
    {
        var first = new RecordingScene("A.orrin", _log);
        // The second scene with this name is refused with a log line and the first stays
        // registered.
        new RecordingScene("A.orrin", _log);
        new RecordingScene("", _log);
        // A null scene object is not stored, so looking the name up gives null.
        Levels.AddSVO("B.orrin", null);
        Assert.Same(first, Levels.GetSceneByName("A.orrin"));
        Assert.Null(Levels.GetSceneByName("B.orrin"));
        Assert.Contains(_engineLog.Lines, l => l.Text.Contains("已经包含场景：A.orrin", StringComparison.Ordinal));
        Assert.Contains(_engineLog.Lines, l => l.Text.Contains("场景名称不能为空", StringComparison.Ordinal));

        new RecordingScene("Extra.orrin", _log);
        Levels.LoadLevel("A.orrin", null, true);
        Arrive();
        Levels.LoadAddLevel("Extra.orrin");
        _log.Clear();
        Levels.Destroy();
        // Additive scenes are taken down before the current one, each with both dispose steps and
        // the flag False.
        Assert.Equal(["Extra.BeforeDispose(False)", "Extra.Dispose(False)", "A.BeforeDispose(False)", "A.Dispose(False)"], _log);
        Assert.Null(Levels.curScene);
        Assert.Null(Levels.GetSceneByName("A.orrin"));
        Assert.Equal(0, Levels.RegisteredCount);
    }

    [Fact]
    public void The_start_scene_loads_without_an_asset_load_and_is_rebuilt_with_one_overlay()
    {
        Assert.Equal("GameStart.orrin", Levels.GameStartScene);
        Assert.Equal("Assets/ResourcesLib/Resources/GameStart.orrin", Levels.GetScenePath("GameStart.orrin"));
        Assert.Equal("GameStart", LevelManager.GetSceneName("Assets/ResourcesLib/Resources/GameStart.orrin"));
        // The start scene needs no answer from the test: the change is over when the call returns,
        // and no request was made.
        Levels.ResetLoginScene();
        Assert.False(Levels.IsSceneChange);
        Assert.Empty(_loads);
        _host.Step();
        Assert.NotNull(SceneObject.Find("GameStart"));
        // The new shell keeps the overlay it finds: it lives outside the loaded scenes from then on.
        var overlay = SceneObject.Find(StartScene.OverlayName);
        Assert.True(overlay!.IsKept);
        Assert.DoesNotContain(Orrin.Scenes.Loaded.SelectMany(sc => sc.RootObjects), r => r.Name == StartScene.OverlayName);
        Assert.Contains(GameEventType.UPLOAD_INFO + ":12:Int64,Int64,Int64", _log);
    }

    [Fact]
    public void A_restart_during_a_pending_load_still_reloads_the_start_scene_and_the_late_answer_does_nothing()
    {
        Levels.LoadLevel("A.orrin", null, true);
        Assert.True(Levels.IsSceneChange);
        // Destroy ends the pending change, so the reset is not refused the way a second LoadLevel
        // would be. A's request stays in _loads and is answered late below.
        Levels.Destroy();
        Levels.ResetLoginScene();
        Assert.Equal("GameStart.orrin", Levels.curSceneName);
        Arrive();
        Assert.Null(SceneObject.Find("ARoot"));
        Assert.NotNull(SceneObject.Find("GameStart"));
    }
}
