using Client.Resources;
using Client.Shell;
using Client.UI;
using Client.Samples;
using Orrin;
using Orrin.Assets;
using Orrin.Rendering;
using Orrin.UI;
using W = Client.Tests.Resources.ResourceWorld;

namespace Client.Tests.UI;

/// <summary>
/// The repository's sample windows as the app opens them: built by the content builder, loaded with their
/// atlas bundle through the asset facade by the window manager, and laid out on their layers.
/// </summary>
[Collection("Engine")]
public sealed class SampleWindowTemplateTests : IDisposable
{
    const string Menu = "UI/Sample/SampleMenuWindow.prefab";
    const string Dialog = "UI/Sample/SampleDialogWindow.prefab";
    const string Tip = "UI/Sample/SampleTipWindow.prefab";
    const string Login = "UI/Sample/SampleLoginWindow.prefab";
    const string AtlasBundle = "Assets/ResourcesData/UI/Atlas/sample_A";

    readonly W _w = new(sample: false);

    public void Dispose()
    {
        WinsManager.instance.assetLoader = new AssetManagerWindowLoader();
        _w.Dispose();
    }

    static string RepoRoot()
    {
        var dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "Client.sln"))) dir = Path.GetDirectoryName(dir);
        return dir ?? throw new InvalidOperationException("no repository root above " + AppContext.BaseDirectory);
    }

    sealed class Pump : Behaviour
    {
        protected override void OnFrame()
        {
            TimeUtil.unscaledTime = (float)Time.UnscaledElapsed;
            WinsManager.instance.Update();
            AssetManager.Update();
        }
    }

    void StartWithRepositoryContent()
    {
        // The app's start: the sample game's code known, then its content.
        SampleGame.Register();
        new ContentBuilder.Builder(Path.Combine(RepoRoot(), "content"), _w.Out).Build();
        GameVersion.instance.InitGameVersionConfig(false);
        AssetManager.LoadAllManifest(_ => { });
        Assert.NotNull(AssetManager.mainManifest);
        AssetManager.isSyncLoadAB = false;
        StartScene.CreateUIRoot();
        LayerManager.instance.init();
        WinsManager.instance.assetLoader = new AssetManagerWindowLoader();
        new SceneObject("Pump").Add<Pump>();
        new SceneObject("UI Late Pass").Add<UILatePass>();
    }

    [Fact]
    public void Each_window_bundle_depends_on_the_atlas_bundle_and_holds_its_template_under_its_path()
    {
        StartWithRepositoryContent();
        var manifest = AssetManager.mainManifest!;
        var atlas = GameVersion.instance.GetResVOByResourcePath(AtlasBundle)!;
        foreach (var path in new[] { Menu, Dialog, Tip, Login })
        {
            var vo = GameVersion.instance.GetResVOByResourcePath("Assets/ResourcesData/" + path)!;
            Assert.Equal([atlas.wwwPath], manifest.GetAllDependencies(vo.wwwPath));
            Assert.Equal(["Assets/ResourcesData/" + path], Bundle.Open(vo.realPath)!.EntryNames);
        }
        var atlasBundle = Bundle.Open(atlas.realPath)!;
        Assert.Equal(["sample_ui", "sample_ui_tex"], atlasBundle.EntryNames.OrderBy(n => n, StringComparer.Ordinal));
    }

    [Fact]
    public void The_window_manager_opens_the_samples_on_their_layers_with_their_atlas_clip_and_hit_targets()
    {
        StartWithRepositoryContent();
        var opened = new List<Windows>();
        var wins = WinsManager.instance;
        wins.OpenWin(Menu, LayerManager.MENU, null, opened.Add, null);
        wins.OpenWin(Dialog, LayerManager.UI, null, opened.Add, null);
        wins.OpenWin(Tip, LayerManager.TIPS, null, opened.Add, null);
        wins.OpenWin(Login, LayerManager.UI, null, opened.Add, null);
        Assert.True(_w.Host.RunUntil(() => opened.Count == 4, 100), $"{opened.Count} of 4 windows opened");
        _w.Host.Step(2);
        Assert.Equal(0, _w.WarningsWith("not found"));

        SampleWindows Win(string path) => Assert.IsType<SampleWindows>(wins.GetWin(path));
        Assert.Same(LayerManager.MENU!.Transform, Win(Menu).Transform.Parent);
        Assert.Same(LayerManager.TIPS!.Transform, Win(Tip).Transform.Parent);
        // Root panels take their layer's depth base, so the tip covers the dialog and the dialog the menu.
        var depths = new[] { Menu, Dialog, Tip }.Select(p => Win(p).Get<UIPanel>()!.Depth).ToArray();
        Assert.True(depths[0] < depths[1] && depths[1] < depths[2], string.Join(",", depths));
        Assert.Equal(400000, depths[0]);

        // The list: a clipping panel above the menu's own, with content longer than its view.
        var list = Win(Menu).getChild("List")!;
        var listPanel = list.Get<UIPanel>()!;
        Assert.Equal(UIClipping.Soft, listPanel.Clipping);
        Assert.True(listPanel.Depth > depths[0] && listPanel.Depth < depths[1]);
        var (min, max) = list.Get<UIScrollView>()!.Bounds;
        Assert.True(max.y - min.y > listPanel.ClipRegion.w * 1.5f, $"content {max.y - min.y} for a view of {listPanel.ClipRegion.w}");
        Assert.All(listPanel.DrawCalls, dc => Assert.True(dc.Clipped));

        // Every sprite found the shared atlas from the other bundle.
        var sprites = opened.SelectMany(w => w.SceneObject.FindAllBelow<UISprite>()).ToArray();
        Assert.True(sprites.Length >= 15);
        Assert.All(sprites, s => Assert.Equal((64, 32), (s.Atlas!.Texture!.Width, s.Atlas.Texture.Height)));
        var button = Win(Dialog).getChild("Button")!;
        Assert.Equal(8, button.Get<UISprite>()!.SpriteData!.borderLeft);

        // The button is the topmost hit at its centre, through the dialog above the menu.
        var s = Screen.Height / (float)StartScene.DesignHeight;
        var centre = button.Transform.LocalPosition;
        Assert.Same(button, UICamera.Raycast(new Vector2(Screen.Width / 2f + centre.x * s, Screen.Height / 2f + centre.y * s), out _));
        // The login window's labels start empty and are filled by the script.
        Assert.Equal("", Win(Login).FindLabel("Lines")!.Text);
        Assert.NotNull(Win(Dialog).FindWidget("Status"));
        Assert.Null(Win(Dialog).FindLabel("Status"));
    }
}
