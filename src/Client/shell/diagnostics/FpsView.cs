using Orrin;
using Orrin.Rendering;

namespace Client.Shell.Diagnostics;

/// <summary>The frame rate in the top right corner, measured over windows of <see cref="UpdateInterval"/> seconds.</summary>
[OrrinComponent("FpsView")]
public sealed class FpsView : Behaviour
{
    public float UpdateInterval = 0.5f;
    public OverlayStyle guiStyleHeader = new();
    public int frames;
    public float timeleft;
    public float fps;

    /// <summary>Whether the label is drawn; the measuring goes on either way.</summary>
    public bool shown = true;

    protected override void OnStart() =>
        guiStyleHeader = new OverlayStyle(Screen.Width / 20, new Color(1f, 0f, 0f, 1f), TextAlignment.Right);

    protected override void OnFrame()
    {
        frames++;
        timeleft -= Time.UnscaledDelta;
        if (timeleft > 0f) return;
        fps = frames / UpdateInterval;
        frames = 0;
        timeleft = UpdateInterval;
    }

    /// <summary>The label's text.</summary>
    public string Text => "FPS:" + ((int)fps).ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected override void OnOverlay()
    {
        if (!shown) return;
        Overlay.Label(new Rect(2, 2, Screen.Width - 4, Screen.Height - 4), Text, guiStyleHeader);
    }
}
