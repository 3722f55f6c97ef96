/*
 * Runs the content builder over a small temporary content tree and checks what it leaves behind:
 * the build counts, the catalog texts, the manifest, the bundle files and the built-in folder. The
 * world swaps process-wide paths and engine state, so the class sits in the engine collection,
 * whose tests do not run side by side. xUnit makes a new instance per test, so a test starts with
 * an empty output folder and triggers its own build. Some tests go on to load the result through
 * the bank loader, the asset manager or the start window factory.
 */
using Client.Resources;
using Client.Shell;
using ContentBuilder;
using Orrin;
using Orrin.Assets;
using W = Client.Tests.Resources.ResourceWorld;

namespace Client.Tests.Resources;

[Collection("Engine")]
public class ContentBuilderTests : IDisposable
{
    readonly W _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Climbs from the test binaries' folder to the nearest folder that holds Client.sln.
    /// Path.GetDirectoryName gives null above the drive root, which ends the loop and becomes the
    /// exception.
    /// </summary>
    static string RepoRoot()
    {
        var dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "Client.sln"))) dir = Path.GetDirectoryName(dir);
        return dir ?? throw new InvalidOperationException("no repository root above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void An_unchanged_input_is_not_rebuilt_and_a_changed_one_rebuilds_its_bundle_and_the_manifest()
    {
        // The output folder is still empty here, so the rebuilt count must equal the bundle count.
        var first = _w.Build();
        Assert.Equal(first.Bundles, first.Rebuilt);
        // The write time shows that the second build leaves the file untouched, which the counters
        // alone would not prove.
        var stamp = File.GetLastWriteTimeUtc(_w.OpenPathFromBuild(W.AtlasBundle));

        var second = _w.Build();
        Assert.Equal(0, second.Rebuilt);
        Assert.Equal(0, second.BuiltinFiles);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(_w.OpenPathFromBuild(W.AtlasBundle)));

        _w.Write(W.Hello, "changed");
        var third = _w.Build();
        // Two are the bundle that holds the changed text and the manifest. One built-in file is
        // written again too, against none in the second build.
        Assert.Equal(2, third.Rebuilt);
        Assert.Equal(1, third.BuiltinFiles);
    }

    [Fact]
    public void The_built_in_sample_bank_loads_and_its_beep_plays_out_its_generated_length()
    {
        _w.Build();
        Assert.Equal(Orrin.Media.BankLoadResult.Success, Orrin.Media.AudioService.LoadBank(SampleSounds.BankName));
        var id = Orrin.Media.AudioService.PostEvent("Play_Beep");
        Assert.NotEqual(0u, id);
        var play = Assert.Single(Orrin.Media.AudioService.Recorder!.Of(Orrin.Media.AudioCommandKind.Play));
        Assert.EndsWith("/builtin/Audio/beep.wav", play.Path);
        Assert.Equal(0.8f, play.Mix.Volume, 3);
        // The generated beep lasts 0.2 s: it still plays after 0.1 s and has ended after 0.3 s.
        _w.Host.Step(0.1);
        Assert.True(Orrin.Media.AudioService.IsPlaying(id));
        _w.Host.Step(0.2);
        Assert.False(Orrin.Media.AudioService.IsPlaying(id));
    }

    [Fact]
    public void The_build_writes_versions_the_manifest_and_the_built_in_folder()
    {
        _w.Build();
        var builtin = _w.Out + "/builtin";
        Assert.Equal("1.0.7", File.ReadAllText(builtin + "/VersionTime.txt"));
        Assert.True(GameVersion.TryConvert(File.ReadAllText(builtin + "/Version.txt"), out var ab, out _));
        Assert.Contains(W.AtlasBundle, ab.Keys);
        // The script folder is one bundle keyed by the folder, as the atlas is, while the panel
        // below is keyed by its own file path.
        Assert.Contains("Assets/ResourcesData/LuaScript", ab.Keys);
        Assert.Contains(PathData.MAIN_FEAST_NAME, ab.Keys);
        Assert.True(File.Exists(builtin + "/UI/GameStart/GameStartContent.prefab"));
        // The font is expected only where its source file exists on the machine that builds.
        if (File.Exists(Builder.FontSource)) Assert.True(File.Exists(builtin + "/Fonts/DroidSansFallbackFull.ttf"));

        var manifest = Bundle.Open(_w.Out + "/streaming/ABAsset/ABAsset")!.Load<BundleManifest>(BundleManifest.AssetName)!;
        var panel = ab[W.PanelBundle];
        // The panel names two pictures, but both lie in the atlas bundle, so they give a single
        // dependency. The manifest is keyed by wwwPath, not by bundle path.
        Assert.Equal([ab[W.AtlasBundle].wwwPath], manifest.GetAllDependencies(panel.wwwPath));
        // The record of the manifest itself is left out; the other records must match the hash and
        // length of the file on disk.
        foreach (var r in ab.Values.Where(r => r.guidName != PathData.MAIN_FEAST_NAME))
        {
            var file = _w.Out + "/streaming/ABAsset/" + r.guidName;
            Assert.Equal(r.md5, PersistentFileUtil.GetFileMD5(file));
            Assert.Equal(r.size, (int)new FileInfo(file).Length);
        }
    }

    [Fact]
    public void A_broken_template_stops_the_build_with_its_file_name()
    {
        // The JSON stops after the colon, so the template cannot be parsed.
        _w.Write("UI/Bad/Broken.prefab", "{ \"name\": ");
        var e = Assert.Throws<BuildException>(() => _w.Build());
        Assert.Contains("UI/Bad/Broken.prefab", e.Message);
    }

    [Fact]
    public void The_repository_content_builds_and_its_sample_panel_loads_with_its_atlas()
    {
        // Builds the repository content into the world's output folder, because the engine's
        // built-in and packaged paths already point there. The world's Start would build its own
        // sample instead, so its later steps are repeated here in the same order: version
        // decision, then manifest.
        var result = new Builder(Path.Combine(RepoRoot(), "content"), _w.Out).Build();
        Assert.True(result.Bundles >= 3);
        GameVersion.instance.InitGameVersionConfig(false);
        AssetManager.LoadAllManifest(_ => { });
        AssetManager.isSyncLoadAB = false;
        var probe = _w.Load(W.Panel);
        // With synchronous loading off the answer needs frames, so the facade is stepped inside
        // the condition, within a limit of 50.
        Assert.True(_w.Host.RunUntil(() => { AssetManager.Update(); return probe.Calls.Count > 0; }, 50));
        var panel = Assert.IsType<ObjectTemplate>(probe.Asset).Instantiate()!;
        Assert.Equal(2, panel.Get<ExtendAssetMono>()!.assetList.Count(a => a is RawAsset { Kind: AssetKind.Texture }));
        Assert.Equal("GameStartContent", BuiltinResources.Load<ObjectTemplate>("UI/GameStart/GameStartContent")!.Root.Name);
    }

    [Fact]
    public void The_start_window_comes_from_its_built_in_template_or_is_made_in_code()
    {
        _w.Build();
        // No template exists at this path, so the window takes the path as its name; one made from
        // a template carries the template's own name.
        var madeInCode = StartWindowFactory.Create("UI/GameStart/Missing")!;
        Assert.Equal("UI/GameStart/Missing", madeInCode.Name);
        Assert.NotNull(madeInCode.Get<GameStartProgress>());
        var window = StartWindowFactory.Create(GameStart.StartWindowPath)!;
        Assert.Equal("GameStartContent", window.Name);
        Assert.NotNull(window.Get<GameStartProgress>());
    }
}
