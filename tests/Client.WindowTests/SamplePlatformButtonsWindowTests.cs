using Client.Shell;
using Client.UI;
using Orrin;
using Orrin.Media;
using Orrin.Raylib;
using Orrin.Rendering;
using StbImageSharp;
using Xunit.Abstractions;

namespace Client.WindowTests;

/// <summary>
/// The main window's platform buttons in a real window of this process, clicked through the X server: one plays
/// the sample bank's sound (recorded, and heard when an audio device opens), the other copies a text to the
/// window's clipboard and shows what the clipboard gives back.
/// </summary>
[Collection("Engine")]
public sealed class SamplePlatformButtonsWindowTests(ITestOutputHelper output)
{
    const int W = 480, H = 800;
    const string Template = "SampleMainWindow";
    const string CopiedText = "复制成功";
    static readonly SampleLayout Layout = new(W, H);

    [WindowFact]
    public void The_sound_button_plays_the_sample_sound_and_the_copy_button_shows_the_text_read_back_from_the_clipboard()
    {
        Environment.SetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE", "1");
        using var tmp = new TempDir();
        var app = Path.GetDirectoryName(AppProcess.AppDll)!;
        // The sample game's own classes, as the app registers them.
        Client.Samples.SampleGame.Register();
        var title = "sample-platform-buttons-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var before = Path.Combine(tmp.Path, "before.png");
        var after = Path.Combine(tmp.Path, "after.png");
        using var x = new X11();
        using var log = new LogCatcher();
        StepScript script;
        RaylibAudio audio;
        string clipboard = "";
        string[] sampleWindows = ["UI/Sample/SampleMenuWindow.prefab", "UI/Sample/SampleDialogWindow.prefab", "UI/Sample/SampleTipWindow.prefab", "UI/Sample/SampleLoginWindow.prefab"];
        {
            using var host = new WindowHost(new EngineSettings
            {
                Width = W, Height = H, Title = title, PersistentPath = Path.Combine(tmp.Path, "data"),
                BuiltinPath = Path.Combine(app, "builtin"), StreamingPath = Path.Combine(app, "streaming"),
            });
            audio = host.Audio!;
            StartScene.Create();
            var holder = new SceneObject("script");
            holder.KeepAcrossLoads();
            script = holder.Add<StepScript>();
            var waitFrames = 0;
            // The sample windows open on their own button only; this test is about the main window's own buttons.
            script.Steps.Enqueue(("main window up", StepScript.MainWindowShown, () => { }));
            var closedFrames = 0;
            script.Steps.Enqueue(("main window", () => sampleWindows.All(w => WinsManager.instance.GetWin(w) is not { isShow: true }) && ++closedFrames > 10,
                () => Screenshot.Capture(before)));
            script.Steps.Enqueue(("settle", () => ++waitFrames > 5, () => { }));
            void Click(string button, Func<bool> done)
            {
                var (px, py) = Layout.Pixel(Layout.Find(Template, button).Centre.x, Layout.Find(Template, button).Centre.y);
                script.EnqueueClick(x, title, px, py, H, button);
                script.Steps.Enqueue(("after " + button, done, () => { }));
            }
            Click("SoundBtn", () => audio.Recorder.Of(AudioCommandKind.Play).Any());
            Click("CopyBtn", () => Clipboard.GetText() == CopiedText);
            var shown = 0;
            script.Steps.Enqueue(("shown", () => ++shown > 3, () =>
            {
                clipboard = Clipboard.GetText();
                Screenshot.Capture(after);
            }));
            script.Steps.Enqueue(("saved", () => File.Exists(after), () => { }));
            host.Run();
        }
        output.WriteLine(string.Join("\n", script.Done));
        foreach (var line in log.Lines.Where(l => l.Level != LogLevel.Info || l.Text.StartsWith("SampleMainWindow", StringComparison.Ordinal)))
            output.WriteLine(line.Level + " " + line.Text);
        Assert.DoesNotContain(script.Done, d => d.StartsWith("timed out", StringComparison.Ordinal));
        var play = Assert.Single(audio.Recorder.Of(AudioCommandKind.Play));
        Assert.EndsWith("/Audio/beep.wav", play.Path, StringComparison.Ordinal);
        Assert.Equal(CopiedText, clipboard);

        // The read-back text shows in its label after the copy, and the label's place was empty before it.
        var label = Layout.RectOf(Template, "ClipboardText");
        bool IsText((int R, int G, int B) p) => p.R + p.G + p.B > 600;
        var textBefore = Layout.Count(ImageResult.FromMemory(File.ReadAllBytes(before), ColorComponents.RedGreenBlueAlpha), label, IsText);
        var textAfter = Layout.Count(ImageResult.FromMemory(File.ReadAllBytes(after), ColorComponents.RedGreenBlueAlpha), label, IsText);
        output.WriteLine($"label text pixels: before {textBefore}, after {textAfter}");
        Assert.Equal(0, textBefore);
        Assert.True(textAfter >= 50, $"only {textAfter} text pixels in the clipboard label");
    }
}
