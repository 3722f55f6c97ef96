/*
 * Builds a headless 720x1280 UI scene, then times two cases on it with Measure and prints each
 * through Report: opening and closing a 200-widget window, and laying out a moving panel of 2,000
 * widgets. The statements run in order and share the host, root, loader and textures, so the
 * loader must be in place before a window opens. The big panel is created after the window case
 * has been timed, which keeps its widgets out of that figure.
 */
using System.Diagnostics;
using System.Globalization;
using Client.Shell;
using Client.UI;
using Orrin;
using Orrin.Physics;
using Orrin.Rendering;
using Orrin.UI;

// Timed harness for the UI: each case prints its mean time and its share of a 33 ms frame.
// usage: UiBench [iterations]
const double FrameMs = 33.0;
var iterations = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;

using var host = new HeadlessHost(new EngineSettings { Width = 720, Height = 1280 });
var root = new SceneObject("UI Root");
root.Add<UIRoot>();
var cam = new SceneObject("Camera");
cam.Transform.SetParent(root.Transform, false);
var camera = cam.Add<Camera>();
camera.Orthographic = true;
camera.OrthoHalfHeight = 1;
camera.Near = -10;
cam.Add<UICamera>();
foreach (var name in StartScene.LayerNames) new SceneObject(name).Transform.SetParent(root.Transform, false);
LayerManager.instance.init();
var loader = new ImmediateLoader();
WinsManager.instance.assetLoader = loader;
Texture2D texA = new(64, 64), texB = new(64, 64);

Report("open + close a window of 200 widgets", Measure(iterations, () =>
{
    const string path = "UI/Bench/Window.prefab";
    WinsManager.instance.RealyOpenWin(path, LayerManager.UI, null, null, null);
    // The host steps only after the close, so the layout passes are called by hand while the
    // window is still open.
    UIRect.StaticUpdate();
    UIPanel.StaticLateUpdate();
    WinsManager.instance.RealyCloseWin(path, true, null);
    WinsManager.instance.CheckDispose(true);
    // The setup runs once, before the warm-up; without it the loader would hand out its default
    // object, which has no widgets.
    host.Step();
}, () => loader.Template = () => Window(200)));

var panelObj = new SceneObject("BigPanel");
panelObj.Transform.SetParent(root.Transform, false);
var panel = panelObj.Add<UIPanel>();
for (var i = 0; i < 2000; i++)
{
    var o = new SceneObject("W" + i.ToString(CultureInfo.InvariantCulture));
    o.Transform.SetParent(panelObj.Transform, false);
    // A grid of 40 columns and 50 rows: the last widget, 1999, is at column 39, row 49, so x = 304
    // and y = 576.
    o.Transform.LocalPosition = new Vector3(i % 40 * 16 - 320, i / 40 * 24 - 600, 0);
    var w = o.Add<UITextureWidget>();
    w.Depth = i % 7;
    // Textures follow the depth bands, so the batches merge as a well-made window's do.
    w.MainTexture = w.Depth % 2 == 0 ? texA : texB;
    w.Width = 14;
    w.Height = 20;
    if (i % 10 == 0) w.SetAnchor(panelObj.Transform, -5, -5, 5, 5);
}
host.Step();
var frame = 0;
Report("lay out + batch a panel of 2,000 widgets", Measure(iterations, () =>
{
    // The content moves every frame, as in a scrolling list.
    panelObj.Transform.LocalPosition = new Vector3(0, frame++ % 10, 0);
    UIRect.StaticUpdate();
    panel.Refresh();
}, null));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  ({panel.DrawCalls.Count} draw calls)"));
return 0;

// Runs the setup, then up to 20 untimed warm-up rounds, then n timed ones, and returns their mean
// in milliseconds; n = 200 calls the body 220 times.
static double Measure(int n, Action body, Action? setup)
{
    setup?.Invoke();
    for (var i = 0; i < Math.Min(20, n); i++) body();
    var sw = Stopwatch.StartNew();
    for (var i = 0; i < n; i++) body();
    return sw.Elapsed.TotalMilliseconds / n;
}

static void Report(string what, double ms) =>
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what}: {ms:0.000} ms = {ms / FrameMs:0.0%} of a 33 ms frame"));

// With 200 widgets this gives 50 labels and 150 textures; the 25 colliders fall on textures, since
// i % 8 == 1 rules out i % 4 == 0.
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
            t.MainTexture = i % 3 == 0 ? texB : texA;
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

/// <summary>Answers every template load at once with a fresh window.</summary>
sealed class ImmediateLoader : IWindowAssetLoader
{
    public Func<SceneObject> Template = () => new SceneObject("empty");
    public void LoadAsset(string path, Action<object?, object?> callback, object? parm) => callback(Template, parm);
    public void StopLoadAsset(string path) { }
    public void DestroyAsset(string path) { }
    /// <summary>
    /// The asset is the delegate that LoadAsset passed on, so calling it builds the window; any
    /// other object gives null.
    /// </summary>
    public SceneObject? Instantiate(object asset) => asset is Func<SceneObject> f ? f() : null;
}
