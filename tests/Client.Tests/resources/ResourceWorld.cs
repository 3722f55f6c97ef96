using Client.Resources;
using Orrin;
using Orrin.Assets;

namespace Client.Tests.Resources;

/// <summary>
/// A headless engine over a temporary content folder built by the content builder: built-in and packaged
/// folders from the build, an empty persistent folder, a fresh catalog. Collects the log lines.
/// </summary>
sealed class ResourceWorld : IDisposable
{
    public readonly string Root;
    public readonly string Content;
    public readonly string Out;
    public readonly string Persistent;
    public readonly HeadlessHost Host;
    readonly TempDir _tmp = new("client-res");
    readonly LogCatcher _log;
    readonly (string Builtin, string Streaming, string Persistent) _oldPaths = (AppPaths.Builtin, AppPaths.StreamingAssets, AppPaths.Persistent);

    public const string Panel = "UI/Sample/SamplePanel.prefab";
    public const string Hud = "UI/Sample/SampleHud.prefab";
    public const string Ok = "UI/Atlas/common_A/btn_ok.png";
    public const string Cancel = "UI/Atlas/common_A/btn_cancel.png";
    public const string Hello = "GameData/language_F/cn/hello.txt";
    public const string AtlasBundle = "Assets/ResourcesData/UI/Atlas/common_A";
    public const string PanelBundle = "Assets/ResourcesData/" + Panel;
    public const string HudBundle = "Assets/ResourcesData/" + Hud;

    public ResourceWorld(string versionTime = "1.0.7", bool sample = true)
    {
        Root = _tmp.Path;
        Content = Root + "/content";
        Out = Root + "/out";
        Persistent = Root + "/persistent";
        Directory.CreateDirectory(Content);
        Directory.CreateDirectory(Persistent);
        Host = new HeadlessHost(new EngineSettings { BuiltinPath = Out + "/builtin", StreamingPath = Out + "/streaming", PersistentPath = Persistent });
        _log = new LogCatcher();
        // The new engine reset the framework (catalog, common assets, packaged-file list) for these folders.
        PersistentFileUtil.InitPersistentPath();
        // Reads of asynchronous opens run inline, so frame counts are exact; they still complete at a later frame.
        Bundle.Worker = work => work();
        Write("VersionTime.txt", versionTime);
        if (sample) WriteSample();
    }

    public IReadOnlyList<LogLine> Lines => _log.Lines;
    public int WarningsWith(string part) => Lines.Count(l => l.Level != LogLevel.Info && l.Text.Contains(part, StringComparison.Ordinal));
    public int LinesSince(int mark) => Lines.Count - mark;

    public void Write(string rel, string text) => Write(rel, System.Text.Encoding.UTF8.GetBytes(text));

    public void Write(string rel, byte[] bytes)
    {
        var path = Content + "/" + rel;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    void WriteSample()
    {
        Write("UI/Atlas/common_A/btn_ok.png", "ok-png");
        Write("UI/Atlas/common_A/btn_cancel.png", "cancel-png");
        Write(Panel, """
            { "name": "SamplePanel", "components": [ { "type": "ExtendAssetMono", "fields": { "assetList": [ { "$asset": "btn_ok" }, { "$asset": "btn_cancel" } ] } } ],
              "children": [ { "name": "Title" } ] }
            """);
        Write(Hud, """{ "name": "SampleHud", "components": [ { "type": "ExtendAssetMono", "fields": { "assetList": [ { "$asset": "btn_ok" } ] } } ] }""");
        Write(Hello, "你好");
        Write("GameData/basedb_A/hero_jit.txt", "jit-data");
        Write("LuaScript/Test/Hello.lua", "return 'hello from lua'");
        Write("Builtin/UI/GameStart/GameStartContent.prefab", """{ "name": "GameStartContent", "components": [ { "type": "GameStartProgress" }, { "type": "Windows" } ] }""");
    }

    public ContentBuilder.BuildResult Build() => new ContentBuilder.Builder(Content, Out).Build();

    /// <summary>Builds, runs the start-up version decision and loads the manifest, as the shell does.</summary>
    public void Start(bool? sync = true)
    {
        Build();
        GameVersion.instance.InitGameVersionConfig(false);
        AssetManager.LoadAllManifest(_ => { });
        Assert.NotNull(AssetManager.mainManifest);
        if (sync is { } s) AssetManager.isSyncLoadAB = s;
    }

    /// <summary>One frame: the engine's (asynchronous opens complete at its start), then the facade's step.</summary>
    public void Frame()
    {
        Host.Step();
        AssetManager.Update();
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Frame();
    }

    /// <summary>The packaged bundle file of a bundle path, from the build alone.</summary>
    public string OpenPathFromBuild(string bundlePath) => Out + "/streaming/ABAsset/" + ContentBuilder.Builder.GuidOf(bundlePath) + ".assetbundles";

    public string OpenPath(string bundlePath) => GameVersion.instance.GetResVOByResourcePath(bundlePath)!.realPath;

    /// <summary>The packaged file of a bundle.</summary>
    public string PackagedFile(string bundlePath) => OpenPath(bundlePath);

    /// <summary>A load that records each callback.</summary>
    public sealed class Probe
    {
        public readonly List<(object? Asset, object? Parm)> Calls = new();
        public Action<object?, object?> Callback => (a, p) => Calls.Add((a, p));
        public object? Asset => Calls.Single().Asset;
    }

    public Probe Load(string path, object? parm = null)
    {
        var p = new Probe();
        AssetManager.LoadAsset(path, p.Callback, parm);
        return p;
    }

    public void Dispose()
    {
        _log.Dispose();
        // The folders first: the engine's reset derives the framework's paths from them (and puts its seams back).
        (AppPaths.Builtin, AppPaths.StreamingAssets, AppPaths.Persistent) = _oldPaths;
        Host.Dispose();
        _tmp.Dispose();
    }
}
