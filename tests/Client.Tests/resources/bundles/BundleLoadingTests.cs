/*
 * Exercises AssetManager's bundle handling: opening with dependencies, caching, release, text
 * loading and unpacking. A test starts the world in synchronous or asynchronous mode, requests
 * assets through probes that record their callbacks, steps frames, then reads the open queue, the
 * bundle entries and Bundle.OpenBundles. A bundle is held both by the names cached from it and by
 * the bundles that refer to it, and the release tests play these two holds against each other.
 * AssetManager and the open bundle list are static, so the classes of the "Engine" collection must
 * not run in parallel, and Dispose ends the world after each test.
 */
using Client.Resources;
using Orrin;
using Orrin.Assets;
using ContentBuilder;
using W = Client.Tests.Resources.ResourceWorld;

namespace Client.Tests.Resources;

[Collection("Engine")]
public class BundleLoadingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case begins with its
    /// own world.
    /// </summary>
    readonly W _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Synchronous_mode_opens_a_bundle_with_its_dependency_in_the_next_step_and_answers_there()
    {
        _w.Start(sync: true);
        var probe = _w.Load(W.Panel, "parm");
        var atlas = _w.OpenPath(W.AtlasBundle);
        var panel = _w.OpenPath(W.PanelBundle);
        // Even in synchronous mode the request only queues the bundle; the answer needs the Update
        // below.
        Assert.Empty(probe.Calls);
        // Only the panel was requested. Its dependency is put ahead of it in the queue, because
        // the panel's references can only resolve against an atlas that is open.
        Assert.Equal([atlas, panel], AssetManager.abAdapter.OpenQueue);

        AssetManager.Update();

        var (asset, parm) = Assert.Single(probe.Calls);
        Assert.Equal("parm", parm);
        var template = Assert.IsType<ObjectTemplate>(asset);
        var instance = template.Instantiate()!;
        var refs = instance.Get<ExtendAssetMono>()!.assetList;
        Assert.Equal(2, refs.Count);
        // Both references must point into the very bundle object held by the atlas entry, which
        // shows that the panel was connected to the opened dependency.
        Assert.All(refs, r => Assert.Equal(AssetManager.GetAB(atlas)!.bundle, Assert.IsType<RawAsset>(r).Bundle));

        // A request for an open bundle is answered inside the request.
        var again = _w.Load(W.Panel);
        Assert.Same(template, again.Asset);
    }

    [Fact]
    public void Asynchronous_mode_opens_one_bundle_per_frame_dependencies_first()
    {
        _w.Start(sync: false);
        var first = _w.Load(W.Panel, 1);
        var second = _w.Load(W.Panel, 2);
        var frames = 0;
        // The cap keeps a load that never answers from hanging the run; the count would then be 50
        // and fail the assertion below.
        while (first.Calls.Count == 0 && frames < 50)
        {
            _w.Frame();
            frames++;
        }
        // Frame 1 starts the dependency's open, frame 2 starts the panel's; frame 3 sees the panel open, frame 4
        // its dependency: a frame that advances a bundle to open answers nothing, so frame 5 answers.
        Assert.Equal(5, frames);
        // Two requests for one panel share a single open, so only the atlas and the panel are
        // listed, in the order they were opened.
        Assert.Equal(2, Bundle.OpenBundles.Count);
        Assert.Equal(Builder.GuidOf(W.AtlasBundle), Bundle.OpenBundles[0].Name);
        // The calls are joined probe by probe, so this proves that each request was answered once
        // with its own parameter, not which of them came first.
        Assert.Equal([1, 2], first.Calls.Select(c => c.Parm).Concat(second.Calls.Select(c => c.Parm)));
        Assert.Same(first.Asset, second.Asset);
    }

    [Fact]
    public void Each_waiting_request_gets_the_kind_it_asked_for()
    {
        _w.Start(sync: false);
        var one = _w.Load(W.Ok);
        // The world's Load asks for a single asset, so the request for all sprites needs its own
        // probe. Both wait on the same bundle but expect different kinds of answer.
        var all = new W.Probe();
        AssetManager.LoadSpritesAsset(W.Ok, all.Callback, null);
        // Six frames are enough: in asynchronous mode even a bundle with one dependency answers in
        // frame 5.
        _w.Frames(6);
        Assert.Equal("btn_ok", Assert.IsType<RawAsset>(one.Asset).Name);
        // The path names one sprite, yet this kind of request is answered with both sprites of the
        // bundle.
        Assert.Equal(2, Assert.IsType<Asset[]>(all.Asset).Length);
    }

    [Fact]
    public void A_bundle_stays_while_one_of_its_assets_is_cached_and_unloads_with_the_last()
    {
        _w.Start();
        var ok = _w.Load(W.Ok);
        var cancel = _w.Load(W.Cancel);
        _w.Frame();
        var atlas = _w.OpenPath(W.AtlasBundle);
        var okAsset = Assert.IsType<RawAsset>(ok.Asset);
        // The resource path finds the open bundle by its catalog record.
        Assert.Same(okAsset, AssetManager.GetAssetsByPath(W.Ok));
        // The bundle of this path is not open, and the lookup answers null instead of opening it.
        Assert.Null(AssetManager.GetAssetsByPath(W.Hello));

        AssetManager.DestroyAsset(W.Ok);
        // The second sprite is still cached from the same bundle, so releasing the first leaves
        // the bundle open and even the released asset alive.
        Assert.True(AssetManager.HasAB(atlas));
        Assert.True(okAsset.Exists());

        AssetManager.DestroyAsset(W.Cancel);
        Assert.False(AssetManager.HasAB(atlas));
        // Unloading the bundle destroys what was loaded from it, so the asset released earlier
        // dies only here.
        Assert.False(okAsset.Exists());
        Assert.Empty(Bundle.OpenBundles);
    }

    [Fact]
    public void Releasing_a_bundle_releases_dependencies_that_nothing_else_holds()
    {
        _w.Start();
        _w.Load(W.Panel);
        // Panel and hud both depend on the atlas, and no asset is requested from the atlas itself,
        // so only these two referrers hold it.
        _w.Load(W.Hud);
        _w.Frames(2);
        var atlas = _w.OpenPath(W.AtlasBundle);

        AssetManager.DestroyAsset(W.Panel);
        Assert.False(AssetManager.HasAB(_w.OpenPath(W.PanelBundle)));
        // The hud still refers to the atlas. Its release below removes the last referrer, and the
        // atlas goes in the same call without a further frame.
        Assert.True(AssetManager.HasAB(atlas));

        AssetManager.DestroyAsset(W.Hud);
        Assert.False(AssetManager.HasAB(atlas));
        Assert.Equal(0, AssetManager.abAdapter.Count);
    }

    [Fact]
    public void Releasing_the_last_asset_of_a_shared_bundle_tears_down_the_bundles_that_depend_on_it()
    {
        // Intended: a bundle never outlives one it depends on, even when its objects are still shown.
        _w.Start();
        var panel = _w.Load(W.Panel);
        // This puts a cached name into the atlas, which the panel also refers to. Releasing that
        // name is what starts the teardown, although a referrer remains.
        var ok = _w.Load(W.Ok);
        _w.Frames(2);
        var template = Assert.IsType<ObjectTemplate>(panel.Asset);
        var shown = template.Instantiate()!;

        AssetManager.DestroyAsset(W.Ok);

        Assert.False(AssetManager.HasAB(_w.OpenPath(W.PanelBundle)));
        Assert.False(template.Exists());
        // The instance is an object of its own and outlives its template, whereas the template and
        // the sprite belong to the unloaded bundles.
        Assert.True(shown.Exists());
        Assert.False(Assert.IsType<RawAsset>(ok.Asset).Exists());
    }

    [Fact]
    public void A_bundle_released_while_queued_is_never_opened()
    {
        _w.Start(sync: false);
        var probe = _w.Load(W.Hello);
        // No frame has run yet, so the bundle is still waiting in the queue when it is released.
        AssetManager.DestroyAsset(W.Hello);
        _w.Frames(5);
        // The dropped request gets no answer at all, not even null, so a caller must not wait for
        // its callback after releasing the path.
        Assert.Empty(probe.Calls);
        Assert.Empty(Bundle.OpenBundles);
        Assert.Equal(0, AssetManager.abAdapter.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_queued_path_without_an_entry_is_not_opened(bool sync)
    {
        _w.Start(sync);
        // Puts a path straight on the queue, without the load that would create its entry. Both
        // modes have to discard it and still drain the queue.
        AssetManager.abAdapter.AddReadyStartAb(_w.OpenPath(W.AtlasBundle));
        _w.Frames(3);
        Assert.Empty(AssetManager.abAdapter.OpenQueue);
        Assert.Empty(Bundle.OpenBundles);
    }

    [Fact]
    public void Stopping_a_load_of_a_folder_bundle_takes_it_off_the_callback_list()
    {
        _w.Start(sync: false);
        var probe = _w.Load(W.Ok);
        var atlas = _w.OpenPath(W.AtlasBundle);
        // The list is keyed by bundle path while StopLoadAsset takes an asset path, so the stop
        // has to map the sprite to its folder bundle first.
        Assert.True(AssetManager.abAdapter.IsInCallbackList(atlas));
        AssetManager.StopLoadAsset(W.Ok);
        Assert.False(AssetManager.abAdapter.IsInCallbackList(atlas));
        _w.Frames(5);
        Assert.Empty(probe.Calls);
    }

    [Fact]
    public void Several_assets_complete_once_even_with_a_path_listed_twice()
    {
        _w.Start();
        var ones = new List<object?>();
        var alls = 0;
        // Three paths name two assets of one bundle. The callback for single assets runs once per
        // listed path, duplicates included, and the completion callback once per call.
        AssetManager.LoadAssets([W.Ok, W.Ok, W.Cancel], _ => alls++, (a, p) => ones.Add(a), "p");
        Assert.Equal(0, alls);
        _w.Frame();
        Assert.Equal(3, ones.Count);
        Assert.Equal(1, alls);

        // Bundles already open answer before the call returns.
        ones.Clear();
        // No frame is stepped after this call, so the count going from 1 to 2 shows that
        // completion ran inside it. The duplicate now comes last, so that finishing early on a
        // repeated path would show.
        AssetManager.LoadAssets([W.Ok, W.Cancel, W.Ok], _ => alls++, (a, p) => ones.Add(a), "p");
        Assert.Equal(3, ones.Count);
        Assert.Equal(2, alls);
    }

    [Fact]
    public void Loading_several_assets_with_none_warns_and_calls_nothing()
    {
        _w.Start();
        var calls = 0;
        // Neither callback runs, not even the completion one, so a caller that waits for
        // completion has to handle an empty list itself.
        AssetManager.LoadAssets([], _ => calls++, (_, _) => calls++);
        Assert.Equal(0, calls);
        Assert.Equal(1, _w.WarningsWith("LoadAssets需要加载的资源为空"));
    }

    [Fact]
    public void Scripts_come_back_unscrambled_from_both_text_loads_and_jit_data_too()
    {
        _w.Start();
        // No frame is stepped in this test: the synchronous text loads open their bundles
        // themselves and return the content directly.
        Assert.Equal("return 'hello from lua'", System.Text.Encoding.UTF8.GetString(AssetManager.LoadTextFileByteSync("LuaScript/Test/Hello.lua")!));
        Assert.Equal("return 'hello from lua'", AssetManager.LoadTextFileStringSync("LuaScript/Test/Hello.lua"));
        Assert.Equal("jit-data", AssetManager.LoadTextFileStringSync("GameData/basedb_A/hero_jit.txt"));
        Assert.Equal("你好", AssetManager.LoadTextFileStringSync(W.Hello));
        // A path that does not exist gives null instead of an exception.
        Assert.Null(AssetManager.LoadTextFileByteSync("LuaScript/Test/Missing.lua"));
        Assert.True(AssetManager.HasAsset("LuaScript/Test/Hello.lua"));
        Assert.False(AssetManager.HasAsset("UI/none.prefab"));
    }

    [Fact]
    public void The_stored_script_is_scrambled_in_its_bundle()
    {
        _w.Start();
        // Opens the bundle directly, past AssetManager, to see the bytes as they are stored.
        var b = Bundle.Open(_w.OpenPath("Assets/ResourcesData/LuaScript"))!;
        var stored = b.Load<TextAsset>("Hello")!.Bytes;
        Assert.NotEqual("return 'hello from lua'"u8.ToArray(), stored);
        // Apply changes the array in place, so the same variable holds the readable script
        // afterwards.
        ScriptCode.Apply(stored);
        Assert.Equal("return 'hello from lua'"u8.ToArray(), stored);
    }

    [Fact]
    public void A_synchronous_load_finds_a_bundle_already_open_and_text_assets_are_not_cached()
    {
        _w.Start();
        _w.Load(W.Hello);
        _w.Frame();
        // Below a folder ending in _F each child folder is a bundle of its own, hence
        // language_F/cn.
        var e = AssetManager.GetAB(_w.OpenPath("Assets/ResourcesData/GameData/language_F/cn"))!;
        Assert.IsType<TextAsset>(AssetManager.LoadAssetSync(W.Hello));
        // Neither the earlier load nor the synchronous one left a name in the entry's cache, while
        // the entry itself stays.
        Assert.Empty(e.CachedNames);
    }

    [Fact]
    public void A_run_time_dependency_keeps_the_other_bundles_that_use_it()
    {
        _w.Start();
        _w.Load(W.Ok);
        _w.Load(W.Panel);
        _w.Load(W.Hud);
        _w.Frames(3);
        // The first path is the bundle depended on and the second the one that uses it: the atlas
        // gains the panel and the hud as referrers. A first path without a bundle gives false, as
        // the third call shows.
        Assert.True(AssetManager.AddCustomLoadDependencies(W.AtlasBundle, W.PanelBundle));
        Assert.True(AssetManager.AddCustomLoadDependencies(W.AtlasBundle, W.HudBundle));
        Assert.False(AssetManager.AddCustomLoadDependencies("Assets/ResourcesData/none", W.HudBundle));
        var atlas = AssetManager.GetAB(_w.OpenPath(W.AtlasBundle))!;
        Assert.Contains(_w.OpenPath(W.PanelBundle), atlas.Referrers);
        Assert.Contains(_w.OpenPath(W.HudBundle), atlas.Referrers);

        AssetManager.DestroyAsset(W.Panel);
        // The panel's teardown removes only its own hold; the hud still refers to the atlas and a
        // sprite of it is still cached.
        Assert.True(AssetManager.HasAB(atlas.path));
    }

    /// <summary>A web atlas names its material and its UI by the short resource paths the content uses: the
    /// material's bundle becomes a dependency of the UI's bundle and goes with it.</summary>
    [Fact]
    public void A_web_atlas_material_becomes_a_dependency_of_its_UI_bundle_by_short_paths()
    {
        _w.Start();
        _w.Load(W.Panel);
        _w.Frames(3);
        // A bundle the panel does not depend on stands in for the material's own bundle.
        const string materialPath = W.Hello;
        const string materialBundle = "Assets/ResourcesData/GameData/language_F/cn";
        var atlas = new Orrin.UI.UIAtlas("web") { materialPath = materialPath, assetsPath = W.Panel };
        var arrived = new List<object?>();
        WebUIAtlasManager.instance.GetRes(materialPath, (m, _) => arrived.Add(m), atlas, null);
        _w.Frames(4);
        Assert.NotNull(Assert.Single(arrived));
        Assert.Empty(WebUIAtlasManager.instance._checkList);
        var material = AssetManager.GetAB(_w.OpenPath(materialBundle))!;
        // The only referrer is the panel's bundle, which was found from the atlas's short
        // assetsPath.
        Assert.Equal([_w.OpenPath(W.PanelBundle)], material.Referrers);

        // The UI's teardown takes the material's last referrer; the bundle goes once its own cache is released.
        AssetManager.DestroyAsset(W.Panel);
        // HasDependencies tells whether other bundles still refer to this one, not whether it
        // depends on others.
        Assert.False(material.HasDependencies());
        AssetManager.DestroyAsset(materialPath);
        Assert.False(AssetManager.HasAB(material.path));
    }

    [Fact]
    public void The_unpacking_road_joins_waiting_requests_and_answers_them_in_order()
    {
        _w.Start();
        var worker = new FakeUnpacker();
        // Unpacking now finishes only when the test calls a stored callback, so the waiting state
        // can be inspected.
        AssetManager.loadAsynAB.decompressWorker = worker;
        var r = GameVersion.instance.GetResVOByResourcePath(W.HudBundle)!;
        // The real path is cached, so the packaged location must be read before isZip is set. Once
        // the cache is cleared, realPath names the place where the unpacked copy belongs.
        var packaged = r.realPath;
        r.isZip = true;
        r.ClearRealPathCache();

        var a = _w.Load(W.Hud, "a");
        var b = _w.Load(W.Hud, "b");
        // The second request joins the unpacking already under way instead of starting another
        // job.
        Assert.Single(worker.Jobs);
        Assert.Equal(ABAsset.ABState.Decompress, AssetManager.GetAB(r.realPath)!.abState);

        // The unpacked copy lands in persistent storage; the table was renewed meanwhile.
        File.Copy(packaged, r.realPath);
        var (vo, done, _) = worker.Jobs[0];
        // Removes the entry while the unpacking is pending. Both requests must still be answered,
        // so they cannot depend on that entry surviving.
        AssetManager.abAdapter.DestroyAB(r.realPath);
        done("", vo);
        _w.Frames(2);
        Assert.Equal(["a", "b"], a.Calls.Concat(b.Calls).Select(c => c.Parm));
        Assert.IsType<ObjectTemplate>(a.Asset);
    }

    [Fact]
    public void A_failed_unpacking_answers_every_waiting_request_with_null()
    {
        _w.Start();
        var worker = new FakeUnpacker();
        AssetManager.loadAsynAB.decompressWorker = worker;
        var r = GameVersion.instance.GetResVOByResourcePath(W.HudBundle)!;
        r.isZip = true;
        r.ClearRealPathCache();
        var a = _w.Load(W.Hud);
        var b = _w.Load(W.Hud);
        var (vo, _, failed) = worker.Jobs[0];
        // Reports the failure the way a worker would. The checks follow without a frame, and the
        // entry is gone along with the waiting requests.
        failed(vo, "MD5 mismatch");
        Assert.Null(a.Asset);
        Assert.Null(b.Asset);
        Assert.False(AssetManager.HasAB(r.realPath));
    }

    /// <summary>
    /// Records each job and does nothing with it. The test plays the worker by calling Done or
    /// Failed, and so decides when and how an unpacking ends.
    /// </summary>
    sealed class FakeUnpacker : IDecompressWorker
    {
        public readonly List<(ResVO Vo, Action<string, ResVO> Done, Action<ResVO, string> Failed)> Jobs = new();
        public void AddDecompressFile(ResVO resVO, Action<string, ResVO> onComplete, Action<ResVO, string> onFailed) => Jobs.Add((resVO, onComplete, onFailed));
    }
}
