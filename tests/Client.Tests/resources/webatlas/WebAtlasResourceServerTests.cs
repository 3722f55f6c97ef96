/*
 * Runs one end-to-end test of a web atlas whose material is fetched over HTTP. The content is
 * built first, then the server folder, which is served on loopback while the client loads the
 * atlas asset from the build. A sprite built from JSON refers to that atlas, and frames are
 * stepped until the texture has arrived. The test touches static state (the resource server
 * address and singleton managers), so the order of the setup calls matters and the address is put
 * back afterwards.
 */
using System.Diagnostics;
using ContentBuilder;
using DevServer.Http;
using Orrin.Assets;
using Orrin.Rendering;
using Orrin.UI;
using W = Client.Tests.Resources.ResourceWorld;

namespace Client.Tests.Resources;

/// <summary>
/// The repository's sample web atlas over the real resource server on loopback: the packaged atlas names its
/// material, the server folder the builder wrote holds the texture, and the start scene hands the web atlases the
/// resource server's web-atlas address.
/// </summary>
[Collection("Engine")]
public sealed class WebAtlasResourceServerTests : IDisposable
{
    const string AtlasPath = "UI/Atlas/webatlas_A/sample_web.atlas";
    const string BadgeJson = """
        { "name": "WebBadge", "components": [
          { "type": "UISprite", "fields": { "Atlas": { "$asset": "sample_web" }, "SpriteName": "web_badge", "Width": 48, "Height": 48, "Depth": 2 } } ] }
        """;
    readonly W _w = new(sample: false);
    /// <summary>
    /// Read while the test object is constructed, before the test overwrites the static address, so
    /// that Dispose can restore it for later tests.
    /// </summary>
    readonly string _oldAddress = ResManager.resServerAddress;

    public void Dispose()
    {
        ResManager.resServerAddress = _oldAddress;
        _w.Dispose();
    }

    [Fact]
    public void The_sample_web_atlas_draws_with_the_texture_the_resource_server_serves()
    {
        var content = Path.Combine(BuiltContent.RepoRoot, "content");
        new Builder(content, _w.Out).Build();
        // Built into the same output folder after the client build, and served from its own
        // ServerDir.
        var server = new ServerFolderBuilder(content, Path.Combine(BuiltContent.RepoRoot, "content-update"), _w.Out);
        server.Build();
        using var files = new ResourceFolderServer(server.ServerDir);
        // Port 0 leaves the choice of a free port to the system, which is why the address is taken
        // from BaseAddress below.
        using var http = new DevHttpServer(0, files.MapRoutes);
        GameVersion.instance.InitGameVersionConfig(false);
        AssetManager.LoadAllManifest(_ => { });
        AssetManager.isSyncLoadAB = true;

        // Has to be set before CreateUIRoot, because the web atlas address checked below is
        // derived from it.
        ResManager.resServerAddress = http.BaseAddress + ResourceFolderServer.Prefix;
        StartScene.CreateUIRoot();
        LayerManager.instance.init();
        new SceneObject("late").Add<WebAtlasLateCheck>();
        Assert.Equal(http.BaseAddress + "/res/webatlas", WebUIAtlasManager.instance.webUrl);

        var probe = _w.Load(AtlasPath);
        Assert.True(_w.Host.RunUntil(() => { AssetManager.Update(); return probe.Calls.Count > 0; }, 50));
        // The sample window's badge, as its template names it.
        var raw = Assert.IsType<RawAsset>(probe.Asset);
        var window = new SceneObject("window");
        window.Transform.SetParent(LayerManager.UI!.Transform, false);
        window.Add<UIPanel>();
        var badge = ObjectTemplate.FromJson("WebBadge", BadgeJson, raw.Bundle).Instantiate(window.Transform)!;
        var sprite = badge.Get<UISprite>()!;
        var atlas = sprite.Atlas!;
        Assert.Equal(SampleWebAtlas.MaterialPath, atlas.materialPath);
        // The answer arrives in real time, so the wait is bounded by a wall clock and not by a
        // number of frames.
        var clock = Stopwatch.StartNew();
        while (!atlas.CheckMaterial() && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            _w.Host.Step();
            Thread.Sleep(1);
        }
        Assert.True(atlas.CheckMaterial(), "the web atlas got no material from the resource server: "
            + string.Join(" | ", _w.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Text)));
        Assert.False(WebUIAtlasManager.instance.checkLoad());
        // One request proves that the repeated CheckMaterial polling did not start further
        // downloads.
        Assert.Equal(1, files.RequestCountOf(WebUIAtlasManager.WebAtlasFolder + "/" + SampleWebAtlas.MaterialPath));

        var texture = atlas.Texture!;
        Assert.Equal((SampleWebAtlas.Size, SampleWebAtlas.Size), (texture.Width, texture.Height));
        // The centre pixel lies in the fill and (1, 1) in the border, so a blank or wrong picture
        // of the right size would still fail.
        Assert.Equal(SampleWebAtlas.Fill, texture.GetPixel(SampleWebAtlas.Size / 2, SampleWebAtlas.Size / 2));
        Assert.Equal(SampleWebAtlas.Border, texture.GetPixel(1, 1));
        Assert.NotNull(atlas.GetSprite(sprite.SpriteName));
    }
}
