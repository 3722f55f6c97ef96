using System.Globalization;
using Client.UISample;
using Orrin;
using Orrin.Raylib;
using Orrin.UI;

// Opens the sample windows in a real window, clicks the dialog's button through the UI camera's hit
// test, scrolls the list, and saves the last frame: the window tests check its pixels.
// usage: Client.UISample --frames N --screenshot FILE [--width W] [--height H]
// The engine's log goes to this program's output, which the window tests print when they fail.
EngineLog.Output = Console.Out;
int frames = 30, width = 480, height = 800;
string? shot = null;
for (var i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--frames": frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--screenshot": shot = args[i + 1]; break;
        case "--width": width = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--height": height = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        default: Console.Error.WriteLine("unknown argument " + args[i]); return 2;
    }
}

WindowHost host;
try { host = new WindowHost(new EngineSettings { Width = width, Height = height, Title = "UI samples" }); }
catch (InvalidOperationException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
using (host)
{
    UISampleWindows.CreateScene();
    new SceneObject("Script").Add<Script>();
    var code = host.Run(frames, shot);
    Console.WriteLine("clicks=" + UISampleWindows.Clicks.ToString(CultureInfo.InvariantCulture));
    return code;
}

/// <summary>Clicks the button once the windows are up, then scrolls the list by a fixed amount.</summary>
sealed class Script : Behaviour
{
    int _frame;

    protected override void OnFrame()
    {
        _frame++;
        var b = UISampleWindows.ButtonRect;
        if (_frame == 8)
        {
            var p = UISampleWindows.ToScreen(b.x + b.width / 2, b.y + b.height / 2, Screen.Width, Screen.Height);
            var hit = UISampleWindows.ClickAt(p);
            Console.WriteLine("clicked " + (hit is null ? "nothing" : hit.Name));
        }
        if (_frame == 10)
        {
            var list = SceneObject.Find("List");
            var view = list is null ? null : list.Get<UIScrollView>();
            if (view is not null) view.ScrollBy(new Vector3(0, UISampleWindows.ItemStep, 0));
        }
    }
}
