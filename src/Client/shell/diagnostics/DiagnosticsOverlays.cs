using Orrin;

namespace Client.Shell.Diagnostics;

/// <summary>
/// The object carrying the frame-rate and memory overlays. They stay hidden unless log display is on; the
/// <see cref="ToggleKey"/> shows and hides both while the client runs.
/// </summary>
[OrrinComponent("DiagnosticsOverlays")]
public sealed class DiagnosticsOverlays : Behaviour
{
    public const string ObjectName = "FpsView";
    public const Key ToggleKey = Key.F3;

    /// <summary>Whether the overlays are shown; kept across restarts of one run.</summary>
    public static bool shown;

    public static SceneObject Create(bool show)
    {
        var o = new SceneObject(ObjectName);
        o.Add<FpsView>();
        o.Add<Debugger>();
        o.Add<DiagnosticsOverlays>();
        if (show) shown = true;
        Apply(o);
        return o;
    }

    protected override void OnFrame()
    {
        if (!Input.WentDown(ToggleKey)) return;
        shown = !shown;
        Apply(SceneObject);
    }

    static void Apply(SceneObject o)
    {
        if (o.Get<FpsView>() is { } fps) fps.shown = shown;
        if (o.Get<Debugger>() is { } mem) mem.OnMemoryGUI = shown;
    }

    internal static void ResetStatics() => shown = false;
}
