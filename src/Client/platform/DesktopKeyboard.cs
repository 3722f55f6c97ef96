using System.Globalization;
using Orrin;
using Orrin.UI;

namespace Client.Platform;

/// <summary>
/// The desktop's stand-in for the device's soft keyboard: it "opens" while an input field is selected, covering
/// <see cref="height"/> pixels of the window's bottom (a setting, 0 by default), and reports each opening and closing as
/// the device does, by the message "KeyboardOpenClose_" + {"open", "height"} to the "AndroidBright" object's
/// "CustomEvent" on the main thread. The native queries of the keyboard lift are answered from the same state.
/// </summary>
public sealed class DesktopKeyboard : Behaviour
{
    public const string ObjectName = "DesktopKeyboard";

    /// <summary>The keyboard's height in window pixels while it is open: a setting the application hands in before any engine starts, so no reset clears it.</summary>
    public static int height;

    static DesktopKeyboard? s_instance;
    bool _open;

    /// <summary>Makes the keyboard's watcher once per process; it survives scene loads.</summary>
    public static void Init()
    {
        if (s_instance != null && s_instance.IsAlive) return;
        var holder = new SceneObject(ObjectName);
        holder.KeepAcrossLoads();
        s_instance = holder.Add<DesktopKeyboard>();
    }

    /// <summary>Whether the keyboard is open now (an input field is selected).</summary>
    public static bool IsOpen => UIInput.Selection is { IsAlive: true };

    /// <summary>"getWindowVisibleDisplayFrame" height: the display less the open keyboard, in the display's pixels.</summary>
    public static int VisibleDisplayHeight()
    {
        // A device's display keeps the size the platform remembered, whatever the window does; so does this one.
        var display = PlatformManager.instance.screenHeight > 0 ? PlatformManager.instance.screenHeight : Screen.Height;
        return Math.Max(0, display - (IsOpen ? height : 0));
    }

    /// <summary>"GetTextViewHeight": the desktop edits in the field itself, with no native text view above the keyboard.</summary>
    public static int GetTextViewHeight() => 0;

    /// <summary>"hideBottomUIMenu": the desktop has no navigation bar to hide.</summary>
    public static void hideBottomUIMenu() { }

    protected override void OnFrame()
    {
        var open = IsOpen;
        if (open == _open) return;
        _open = open;
        Deliver(string.Create(CultureInfo.InvariantCulture, $"KeyboardOpenClose_{{\"open\":{(open ? "true" : "false")},\"height\":{(open ? height : 0)}}}"));
    }

    // Apart from OnFrame: a closure there would be allocated on every frame, not only when it reports.
    static void Deliver(string text)
    {
        // Delivered as the device delivers its messages: later, on the main thread, by object and method name.
        MainThread.Post(() =>
        {
            var bridge = SceneObject.Find("AndroidBright");
            if (bridge != null && bridge.IsAlive) bridge.Send("CustomEvent", text);
        });
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    internal static void ResetStatics()
    {
        s_instance = null;
        height = 0;
    }
}
