/*
 * Update events raise a target fraction, each frame moves the displayed fraction towards it, and
 * the overlay pass draws that fraction as a bar and a percentage. The handler registered in
 * OnStart is kept in a field so that OnDestroy can remove the same one.
 */
using Orrin.Rendering;

namespace Client.Shell;

/// <summary>The start-up progress window: announces itself, then shows the progress the road reports.</summary>
[OrrinComponent("GameStartProgress")]
public sealed class GameStartProgress : Behaviour
{
    EventData? _progressData;
    float _target;
    float _shown;

    public float CurrentProgress => _shown;

    protected override void OnCreate()
    {
        EventManager.instance.SendEvent(GameEventType.INIT_GAME_START_PROGRESS, null, []);
    }

    protected override void OnStart()
    {
        _progressData = EventManager.instance.AddHandler(GameEventType.UPDATE_GAME_START_PROGRESS, OnProgress);
    }

    void OnProgress(object? pSelf, string type, object?[]? args)
    {
        // A null or shorter argument list leaves the target as it was.
        if (args is not { Length: >= 3 }) return;
        var phase = Convert.ToInt32(args[0], System.Globalization.CultureInfo.InvariantCulture);
        var value = Convert.ToSingle(args[1], System.Globalization.CultureInfo.InvariantCulture);
        var share = Convert.ToSingle(args[2], System.Globalization.CultureInfo.InvariantCulture);
        // Up to phase 1 the value is scaled by its share: 0.5 with share 0.4 gives 0.2, while
        // phase 2 gives 0.5. The cap is 1, and a lower report never pulls the bar back.
        _target = Math.Max(_target, Math.Min(1f, phase <= 1 ? value * share : value));
    }

    protected override void OnFrame()
    {
        // Climbs at most 0.03 a frame and lands exactly on the target, without overshooting.
        _shown = _shown + 0.03f < _target ? _shown + 0.03f : _target;
    }

    protected override void OnOverlay()
    {
        var w = Screen.Width;
        var h = Screen.Height;
        var barW = w * 0.7f;
        var x = (w - barW) / 2f;
        var y = h * 0.8f;
        Overlay.Box(new Rect(x, y, barW, 24), new Color(0.15f, 0.15f, 0.2f));
        Overlay.Box(new Rect(x, y, barW * _shown, 24), new Color(0.95f, 0.75f, 0.2f));
        // The cast truncates, so 0.999 reads 99%.
        Overlay.Label(new Rect(x, y + 32, barW, 30), ((int)(_shown * 100)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%",
            new OverlayStyle(24, Color.White, TextAlignment.Center));
        Overlay.Label(new Rect(0, h * 0.3f, w, 60), "正在启动游戏", new OverlayStyle(40, Color.White, TextAlignment.Center));
    }

    protected override void OnDestroy()
    {
        EventManager.instance.DelHandler(GameEventType.UPDATE_GAME_START_PROGRESS, _progressData);
    }
}
