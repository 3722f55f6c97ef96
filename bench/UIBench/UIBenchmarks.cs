using System.Globalization;
using BenchmarkDotNet.Attributes;
using Client.Shell;
using Client.UI;
using Orrin;
using Orrin.Physics;
using Orrin.Rendering;
using Orrin.UI;

namespace UIBench;

/// <summary>
/// The UI's per-frame costs on a 720x1280 headless screen: opening and closing a window of 200 widgets; laying out
/// and batching a scrolling panel of 2,000 widgets; the panel pass and draw-call emission of 2,000 widgets when
/// nothing changed against a full rebuild of them; and an idle frame of the sample game.
/// </summary>
[MemoryDiagnoser]
public class UIBenchmarks
{
    /// <summary>Bytes the main thread allocated per idle frame of the sample game, measured after the benchmark's frames.</summary>
    public static double IdleFrameBytes { get; private set; } = double.NaN;

    /// <summary>Draw calls of the large panel after its last measured frame, kept for the program's report.</summary>
    public static int PanelDrawCalls { get; private set; }

    const string WindowPath = "UI/Bench/Window.prefab";

    HeadlessHost _host = null!;
    SceneObject _root = null!;
    Texture2D _texA = null!, _texB = null!;
    ImmediateLoader _loader = null!;
    SceneObject _panelObj = null!;
    UIPanel _panel = null!;
    int _frame;

    [GlobalSetup(Target = nameof(OpenCloseWindow))]
    public void SetupWindow()
    {
        BuildScene();
        _loader.Template = () => Window(200);
    }

    [GlobalSetup(Target = nameof(LayOutPanel))]
    public void SetupPanel()
    {
        BuildScene();
        _panelObj = new SceneObject("BigPanel");
        _panelObj.Transform.SetParent(_root.Transform, false);
        _panel = _panelObj.Add<UIPanel>();
        for (var i = 0; i < 2000; i++)
        {
            var o = new SceneObject("W" + i.ToString(CultureInfo.InvariantCulture));
            o.Transform.SetParent(_panelObj.Transform, false);
            o.Transform.LocalPosition = new Vector3(i % 40 * 16 - 320, i / 40 * 24 - 600, 0);
            var w = o.Add<UITextureWidget>();
            w.Depth = i % 7;
            // Textures follow the depth bands, so the batches merge as a well-made window's do.
            w.MainTexture = w.Depth % 2 == 0 ? _texA : _texB;
            w.Width = 14;
            w.Height = 20;
            if (i % 10 == 0) w.SetAnchor(_panelObj.Transform, -5, -5, 5, 5);
        }
        _host.Step();
        _frame = 0;
    }

    Camera _camera = null!;
    RenderFrame _frame2 = null!;
    IdleGame? _game;

    [GlobalSetup(Targets = [nameof(FullRebuild), nameof(Unchanged)])]
    public void SetupStill()
    {
        BuildScene();
        _panelObj = new SceneObject("StillPanel");
        _panelObj.Transform.SetParent(_root.Transform, false);
        _panel = _panelObj.Add<UIPanel>();
        for (var i = 0; i < 2000; i++)
        {
            var o = new SceneObject("W" + i.ToString(CultureInfo.InvariantCulture));
            o.Transform.SetParent(_panelObj.Transform, false);
            o.Transform.LocalPosition = new Vector3(i % 40 * 16 - 320, i / 40 * 24 - 600, 0);
            var w = o.Add<UITextureWidget>();
            w.Depth = i % 7;
            w.MainTexture = w.Depth % 2 == 0 ? _texA : _texB;
            w.Width = 14;
            w.Height = 20;
        }
        _host.Step();
        _camera = UICamera.FirstCamera!;
        _frame2 = new RenderFrame(0, 720, 1280);
    }

    [GlobalCleanup(Targets = [nameof(FullRebuild), nameof(Unchanged)])]
    public void CleanupStill() => _host.Dispose();

    [GlobalSetup(Target = nameof(IdleFrame))]
    public void SetupIdle()
    {
        _game = new IdleGame();
        for (var i = 0; i < IdleGame.WarmUpFrames; i++) _game.Host.Step();
    }

    [GlobalCleanup(Target = nameof(IdleFrame))]
    public void CleanupIdle()
    {
        // This thread's own count: the DevServer's threads in this process allocate too.
        IdleFrameBytes = _game!.BytesPerFrame(1800);
        _game.Dispose();
    }

    [GlobalCleanup(Target = nameof(OpenCloseWindow))]
    public void CleanupWindow() => _host.Dispose();

    [GlobalCleanup(Target = nameof(LayOutPanel))]
    public void CleanupPanel()
    {
        PanelDrawCalls = _panel.DrawCalls.Count;
        _host.Dispose();
    }

    [Benchmark]
    public void OpenCloseWindow()
    {
        WinsManager.instance.RealyOpenWin(WindowPath, LayerManager.UI, null, null, null);
        UIRect.StaticUpdate();
        UIPanel.StaticLateUpdate();
        WinsManager.instance.RealyCloseWin(WindowPath, true, null);
        WinsManager.instance.CheckDispose(true);
        _host.Step();
    }

    [Benchmark]
    public void LayOutPanel()
    {
        // The content moves every frame, as in a scrolling list.
        _panelObj.Transform.LocalPosition = new Vector3(0, _frame++ % 10, 0);
        UIRect.StaticUpdate();
        _panel.Refresh();
    }

    /// <summary>The panel pass and the draw calls' emission after a rebuild of all 2,000 widgets was asked for.</summary>
    [Benchmark(Baseline = true)]
    public void FullRebuild()
    {
        _panel.Refresh();
        EmitPanel();
    }

    /// <summary>The same pass and emission with nothing changed.</summary>
    [Benchmark]
    public void Unchanged()
    {
        _panel.SimpleRefresh();
        EmitPanel();
    }

    void EmitPanel()
    {
        _frame2.Commands.Clear();
        foreach (var dc in _panel.DrawCalls) dc.Emit(_camera, _frame2);
    }

    /// <summary>One frame of the sample game after its login, its windows open and nothing happening.</summary>
    [Benchmark]
    public void IdleFrame() => _game!.Host.Step();

    /// <summary>The UI root with its camera and layers, the window loader, and the two textures the widgets use.</summary>
    void BuildScene()
    {
        _host = new HeadlessHost(new EngineSettings { Width = 720, Height = 1280 });
        _root = new SceneObject("UI Root");
        _root.Add<UIRoot>();
        var cam = new SceneObject("Camera");
        cam.Transform.SetParent(_root.Transform, false);
        var camera = cam.Add<Camera>();
        camera.Orthographic = true;
        camera.OrthoHalfHeight = 1;
        camera.Near = -10;
        cam.Add<UICamera>();
        foreach (var name in StartScene.LayerNames) new SceneObject(name).Transform.SetParent(_root.Transform, false);
        LayerManager.instance.init();
        _loader = new ImmediateLoader();
        WinsManager.instance.assetLoader = _loader;
        _texA = new Texture2D(64, 64);
        _texB = new Texture2D(64, 64);
    }

    SceneObject Window(int widgets)
    {
        var win = new SceneObject("BenchWindow");
        win.Add<UIPanel>();
        for (var i = 0; i < widgets; i++)
        {
            var o = new SceneObject("W" + i.ToString(CultureInfo.InvariantCulture));
            o.Transform.SetParent(win.Transform, false);
            o.Transform.LocalPosition = new Vector3(i % 10 * 60 - 300, i / 10 * 50 - 500, 0);
            UIWidget w;
            if (i % 4 == 0)
            {
                var l = o.Add<UILabel>();
                l.Text = "标签 " + i.ToString(CultureInfo.InvariantCulture);
                l.FontSize = 20;
                w = l;
            }
            else
            {
                var t = o.Add<UITextureWidget>();
                t.MainTexture = i % 3 == 0 ? _texB : _texA;
                w = t;
            }
            w.Width = 56;
            w.Height = 40;
            w.Depth = i;
            if (i % 8 == 1) o.Add<BoxCollider>().Size = new Vector3(56, 40, 1);
        }
        win.Add<Windows>();
        return win;
    }
}
