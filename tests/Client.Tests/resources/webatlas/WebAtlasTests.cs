/*
 * Tests how UI atlases get their material from a slow, failing or silent HTTP server, and how
 * loading signs are handed to waiting sprites and taken back. Setup starts a local server, builds
 * the UI root and gives the web atlas manager its address and a sign template. Most tests then put
 * a sprite in a window, call Init on its atlas to start the download, and step frames until the
 * manager reports the outcome. The manager is a singleton whose dictionaries and caches the tests
 * read directly. Downloads need real time and signs need engine frames, so WaitFor advances both.
 */
using System.Diagnostics;
using Orrin.Assets;
using Orrin.UI;

namespace Client.Tests.Resources;

/// <summary>The shell's late step, as far as the web atlases need it.</summary>
public sealed class WebAtlasLateCheck : Behaviour
{
    /// <summary>
    /// The web atlas check runs last, after the rects and panels have been updated. Tests that step
    /// the host get a LoopCheck per frame through this component.
    /// </summary>
    protected override void OnLateFrame()
    {
        UIRect.StaticUpdate();
        UIPanel.StaticLateUpdate();
        WebUIAtlasManager.instance.LoopCheck();
    }
}

/// <summary>
/// Atlases whose texture comes from a resource server over loopback HTTP, with the loading sign over the sprites
/// that wait for it.
/// </summary>
[Collection("Engine")]
public sealed class WebAtlasTests : IAsyncLifetime
{
    /// <summary>
    /// The child widget's width of 50 is the size the sign is scaled from; the scaling theory swaps
    /// this number by text replacement, so the spelling of "Width": 50 must stay as it is.
    /// </summary>
    const string SignTemplate = """
        { "name": "WebSign", "components": [ { "type": "WebLoadingUI" } ],
          "children": [ { "name": "sign", "components": [ { "type": "UIWidget", "fields": { "Width": 50, "Height": 50 } } ] } ] }
        """;

    readonly HeadlessHost _host = new();
    readonly LogCatcher _log = new();
    AtlasServer _server = null!;
    WebUIAtlasManager _m = null!;
    SceneObject _uiRoot = null!;

    public Task InitializeAsync()
    {
        _server = new AtlasServer(File.ReadAllBytes(Path.Combine(RepoRoot(), "content/UI/Atlas/sample_A/sample_ui_tex.png")));
        // The template names its component by this string, so the type is registered before a sign
        // is created from it.
        ComponentRegistry.Register(nameof(WebLoadingUI), typeof(WebLoadingUI));
        _uiRoot = StartScene.CreateUIRoot();
        LayerManager.instance.init();
        new SceneObject("late").Add<WebAtlasLateCheck>();
        _m = WebUIAtlasManager.instance;
        _m.webUrl = _server.Url;
        // Signs are copies of this template, so it has to be set before a window with a waiting
        // sprite is opened.
        _m.SetObject(ObjectTemplate.FromJson("WebSign", SignTemplate, null));
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        _host.Dispose();
        _log.Dispose();
        await _server.DisposeAsync();
    }

    static string RepoRoot()
    {
        // Walks up from the test binaries to the folder that holds the solution file. If there is
        // none, d ends as null and the next line throws.
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "Client.sln"))) d = d.Parent;
        return d!.FullName;
    }

    /// <summary>Steps frames until the condition holds; the HTTP answers arrive on their own time.</summary>
    bool WaitFor(Func<bool> condition)
    {
        // Gives up after 20 seconds of real time. The short sleep lets the server and the download
        // make progress between frames.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            if (condition()) return true;
            _host.Step();
            Thread.Sleep(1);
        }
        // One last look, since the condition may have become true during the final step.
        return condition();
    }

    /// <summary>
    /// The first part of the path selects the server's behaviour in these tests: "slow" is held
    /// until Open is called, and "fail" is answered with HTTP 500.
    /// </summary>
    UIAtlas Atlas(string path) => new("web") { materialPath = path, assetsPath = "UI/Sample/Menu" };

    (SceneObject window, UISprite sprite) Window(UIAtlas atlas, int width = 40, int height = 60)
    {
        // Builds a window with one child sprite under the UI layer. The default size of 40 by 60
        // matters to the sign scaling, and the window is returned so that tests can destroy it.
        var window = new SceneObject("window");
        window.Transform.SetParent(LayerManager.UI!.Transform, false);
        var o = new SceneObject("icon");
        o.Transform.SetParent(window.Transform, false);
        var s = o.Add<UISprite>();
        s.Width = width;
        s.Height = height;
        s.Atlas = atlas;
        // A sprite asks for its sign when it is enabled while its atlas waits.
        o.SetActive(false);
        o.SetActive(true);
        return (window, s);
    }

    [Fact]
    public void The_late_check_redraws_the_sprites_of_each_atlas_whose_material_arrived()
    {
        var atlas = Atlas("late/ui/web_b.png");
        var (window, _) = Window(atlas);
        var panel = window.Add<UIPanel>();
        _host.Step(2);
        // The first frames have used up the rebuild that a new panel asks for, so the request seen
        // below can come from the atlas alone.
        Assert.False(panel.RebuildRequested);
        atlas.RefreshMaterial();
        // Called by hand instead of stepping a frame, because a frame would also run the panel
        // update that handles the request before it could be checked.
        _m.LoopCheck();
        Assert.True(panel.RebuildRequested);
        // The map of finished atlases is emptied by the check, so the same arrival is not handled
        // again in the next frame.
        Assert.Empty(UIAtlas.atlasLoadCompleteMap);
    }

    [Fact]
    public void A_slow_atlas_shows_its_sign_after_half_a_second_and_takes_it_back_when_the_texture_arrives()
    {
        var atlas = Atlas("slow/ui/web_a.png");
        var (_, sprite) = Window(atlas);
        // The sign is assigned as soon as the sprite is enabled, but stays hidden until the wait
        // has lasted long enough.
        var sign = _m._uiDict[sprite];
        Assert.False(sign.IsShown);
        atlas.Init();
        Assert.True(_m.checkLoad());
        // The wait is measured on the engine's unscaled clock: shown once it reached half a second.
        _host.Step(10);
        Assert.False(sign.IsShown);
        // Ten frames must stay below half a second and twenty-two must pass it. With frames of
        // 1/30 s that is 0.33 s and then 0.73 s.
        _host.Step(12);
        Assert.True(sign.IsShown);

        _server.Open();
        Assert.True(WaitFor(() => atlas.CheckMaterial()), "the texture did not arrive");
        Assert.False(_m.checkLoad());
        // Decodes the served bytes separately, so the expected size comes from the picture itself
        // and not from a number written here.
        var served = new Orrin.Rendering.Texture2D(1, 1);
        Assert.True(served.Decode(_server.Png));
        Assert.Equal((served.Width, served.Height), (atlas.Texture!.Width, atlas.Texture.Height));
        Assert.True(WaitFor(() => _m._cache.Contains(sign)), "the sign was not taken back");
        Assert.False(sign.SceneObject.ActiveSelf);
        // State 2 marks a sign that is back in the cache; it is inactive but not destroyed, ready
        // for another sprite.
        Assert.Equal(2, sign.state);
        Assert.Empty(_m._uiDict);
        // The next request for the path is answered from memory, without a second download.
        var again = Atlas("slow/ui/web_a.png");
        again.Init();
        Assert.True(again.CheckMaterial());
        // The server counts by request path, so the key has a leading slash that the atlas path
        // lacks.
        Assert.Equal(1, _server.Hits["/slow/ui/web_a.png"]);
    }

    [Fact]
    public void A_failing_atlas_ends_its_wait_so_closed_windows_can_still_be_freed()
    {
        var atlas = Atlas("fail/ui/web_b.png");
        var (window, sprite) = Window(atlas);
        atlas.Init();
        Assert.True(_m.checkLoad());
        // A failure must lower the loading count too; otherwise checkLoad would stay true for
        // good.
        Assert.True(WaitFor(() => !_m.checkLoad()), "the failed download is still counted as loading");
        Assert.False(atlas.CheckMaterial());
        Assert.Contains(_log.Errors, e => e.Contains("UIAtlas材质下载失败", StringComparison.Ordinal) && e.Contains("HTTP 500", StringComparison.Ordinal));
        // The sprite still waits with its sign; closing its window takes the sign away with it.
        var sign = _m._uiDict[sprite];
        // The sign is still registered for the sprite, so destroying the window has to clear the
        // sign as well as its dictionary entry.
        EngineObject.Destroy(window);
        _host.Step(2);
        Assert.False(sign.IsAlive);
        Assert.Empty(_m._uiDict);
    }

    [Fact]
    public void A_download_that_takes_too_long_ends_without_material()
    {
        // The server is never opened in this test, so the 0.2 second limit is what ends the wait.
        _m.loadTimeoutSeconds = 0.2;
        var atlas = Atlas("slow/ui/web_c.png");
        Window(atlas);
        atlas.Init();
        Assert.True(WaitFor(() => !_m.checkLoad()), "the timed-out download is still counted as loading");
        Assert.False(atlas.CheckMaterial());
        Assert.Contains(_log.Errors, e => e.Contains("no answer within", StringComparison.Ordinal));
    }

    [Fact]
    public void An_atlas_that_arrives_after_its_window_closed_is_dropped_without_a_callback()
    {
        var atlas = Atlas("slow/ui/web_d.png");
        var (window, _) = Window(atlas);
        atlas.Init();
        EngineObject.Destroy(window);
        // Window and atlas are both destroyed before the server answers, so the download finishes
        // with nobody left to receive it.
        EngineObject.Destroy(atlas);
        _host.Step(2);
        Assert.Empty(_m._uiDict);
        _server.Open();
        Assert.True(WaitFor(() => !_m.checkLoad()));
        Assert.Empty(_log.Errors);
        Assert.DoesNotContain(_log.Warnings, w => w.Contains("UIAtlas回调到业务", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_windows_waiting_for_one_atlas_share_one_download_and_both_get_it()
    {
        var first = Atlas("slow/ui/web_e.png");
        var second = Atlas("slow/ui/web_e.png");
        var (_, s1) = Window(first);
        var (_, s2) = Window(second);
        first.Init();
        second.Init();
        // The value counts the requests waiting on one path, so two atlases give 2 although a
        // single download runs.
        Assert.Equal(2, _m._loadingDic["slow/ui/web_e.png"]);
        Assert.NotSame(_m._uiDict[s1], _m._uiDict[s2]);
        _server.Open();
        Assert.True(WaitFor(() => first.CheckMaterial() && second.CheckMaterial()));
        // Both atlases get the same material instance, not two equal ones.
        Assert.Same(first.Material, second.Material);
        Assert.False(_m.checkLoad());
        Assert.Equal(1, _server.Hits["/slow/ui/web_e.png"]);
        Assert.True(WaitFor(() => _m._uiDict.Count == 0 && _m._cache.Count == 2));
    }

    /// <summary>
    /// The scale is sign width over sprite width, held between 1 and 2. For the 40 wide sprite, 100
    /// / 40 = 2.5 is cut to 2, 50 / 40 gives 1.25, and 30 / 40 = 0.75 is raised to 1.
    /// </summary>
    [Theory]
    [InlineData(100, 2f)]
    [InlineData(50, 1.25f)]
    [InlineData(30, 1f)]
    public void A_sign_wider_than_the_sprite_is_enlarged_at_most_twice(int signWidth, float scale)
    {
        _m.SetObject(ObjectTemplate.FromJson("WebSign", SignTemplate.Replace("\"Width\": 50", "\"Width\": " + signWidth, StringComparison.Ordinal), null));
        var (_, sprite) = Window(Atlas("atlas/ui/web_f.png"));
        Assert.Equal(new Vector3(scale, scale, 1f), _m._uiDict[sprite].SceneObject.Transform.LocalScale);
    }

    [Fact]
    public void Idle_signs_are_kept_up_to_thirty_one_and_copies_no_sprite_owns_are_destroyed()
    {
        // ToList takes all 33 signs before the first goes back. A lazy sequence would return each
        // sign and then be handed the same one again, so the cache would never fill.
        var signs = Enumerable.Range(0, 33).Select(_ => _m.GetUI()!).ToList();
        foreach (var s in signs) _m.Recovery(s);
        // Of 33 returned signs, 31 are kept and the other two are destroyed, which the next frame
        // makes visible in IsAlive.
        Assert.Equal(31, _m._cache.Count);
        _host.Step();
        Assert.Equal(31, signs.Count(s => s.IsAlive));

        // A sign carried along inside a copied window belongs to no sprite: the next late check destroys it.
        var copy = ObjectTemplate.FromJson("WebSign", SignTemplate, null).Instantiate()!.Get<WebLoadingUI>()!;
        // A copy made without GetUI has state -1 and puts itself on the list that the late check
        // goes through.
        Assert.Equal(-1, copy.state);
        Assert.Contains(copy, _m._loopCheck);
        _host.Step(2);
        Assert.False(copy.IsAlive);
        Assert.Empty(_m._loopCheck);
    }

    [Fact]
    public void Request_records_are_cached_at_most_fifty_one_and_a_reset_destroys_every_sign()
    {
        // The record cache is static, so leftovers from other tests are cleared before counting.
        UIAtlasLoadVO.Clear();
        for (var i = 0; i < 60; i++) UIAtlasLoadVO.RecoverVO(new UIAtlasLoadVO());
        // Nine of the 60 records are dropped. CreateVO then takes one from the cache instead of
        // making a new one, which leaves 50.
        Assert.Equal(51, UIAtlasLoadVO._cache.Count);
        var vo = UIAtlasLoadVO.CreateVO("p", null, null, 3);
        Assert.Equal(50, UIAtlasLoadVO._cache.Count);
        Assert.Equal(("p", 3), (vo.path, vo.param));

        var (_, sprite) = Window(Atlas("slow/ui/web_g.png"));
        var inUse = _m._uiDict[sprite];
        var idle = _m.GetUI()!;
        _m.Recovery(idle);
        // Destroys signs in use as well as idle ones, empties the record cache and forgets the
        // template, so GetUI returns null afterwards.
        _m.DestroyAll();
        _host.Step();
        Assert.False(inUse.IsAlive);
        Assert.False(idle.IsAlive);
        Assert.Empty(UIAtlasLoadVO._cache);
        Assert.False(_m.checkLoad());
        Assert.Null(_m.GetUI());
    }

    [Fact]
    public void Callbacks_without_their_data_are_warned_about_and_dropped()
    {
        // An argument of the wrong type and a missing one both have to end in a warning, not in an
        // exception.
        _m.LoadResHandler(new object(), "not a request");
        _m.CallBackToBusiness(null, null);
        Assert.Contains("UIAtlas加载回调资源 回调参数为空，无法处理资源", _log.Warnings);
        Assert.Contains("UIAtlas回调到业务 参数为空，无法处理回调", _log.Warnings);
    }
}
