/*
 * Checks the life cycle of the built-in alert: opening, reopening with new text, button clicks,
 * closing and rebuilding. The constructor starts a headless host on the built content, creates the
 * UI root and the layers, and adds a Pump that ties the window manager to the host's frames.
 * Opening shows at once, so Shown can fetch the alert straight after a call, while closing needs
 * further host steps. The alert is shared through WinsManager, so the tests compare instances to
 * tell reuse from a new one.
 */
using Orrin.Rendering;
using Orrin.UI;

namespace Client.Tests.UI;

/// <summary>The built-in alert from the real built-in template, opened before any bundle or script exists.</summary>
[Collection("Engine")]
public sealed class GameAlertTests : IDisposable
{
    readonly TempDir _tmp = new("alert");
    readonly HeadlessHost _host;

    public GameAlertTests()
    {
        // The persistent and streaming folders lie in a fresh temporary directory, so only the
        // built-in content can supply the template. The language fixes the expected "Close" text.
        _host = new HeadlessHost(new EngineSettings
        {
            BuiltinPath = Path.Combine(BuiltContent.Output, "builtin"),
            PersistentPath = Path.Combine(_tmp.Path, "persistent"),
            StreamingPath = Path.Combine(_tmp.Path, "streaming"),
            Language = "English",
        });
        // The UI root comes first, because the layers that hold the windows are set up after it.
        StartScene.CreateUIRoot();
        LayerManager.instance.init();
        new SceneObject("Pump").Add<Pump>();
    }

    public void Dispose()
    {
        // The host goes before the temporary directory, since its settings point to folders inside
        // it.
        _host.Dispose();
        _tmp.Dispose();
    }

    sealed class Pump : Behaviour
    {
        /// <summary>
        /// Runs the window manager once per frame, so that _host.Step also moves pending opens and
        /// closes forward.
        /// </summary>
        protected override void OnFrame() => WinsManager.instance.Update();
    }

    /// <summary>
    /// Fails on null as well as on another window type, so callers can use the result without a
    /// check.
    /// </summary>
    static GameAlert Shown() => Assert.IsType<GameAlert>(WinsManager.instance.GetWin(GameAlert.WindowPath));

    [Fact]
    public void A_second_call_reopens_the_same_alert_with_the_new_text_on_the_tips_layer()
    {
        GameAlert.CallAlertWindow("first", "OK", null, "");
        var alert = Shown();
        GameAlert.CallAlertWindow("second", "Retry", null, "");
        Assert.Same(alert, Shown());
        Assert.Single(SceneObject.FindAll<GameAlert>());
        Assert.Equal("second", alert.TxtContent!.Text);
        Assert.Equal("Retry", alert.ButtonLabel!.Text);
        Assert.True(alert.isAlive);
        // The one-button form has to hide the second button.
        Assert.False(alert.Btn1!.SceneObject.ActiveSelf);
        Assert.True(alert.SceneObject.Transform.IsChildOf(LayerManager.TIPS!.Transform));
    }

    [Fact]
    public void The_main_button_calls_the_action_with_the_click_value_and_leaves_the_alert_open()
    {
        var got = new List<object?>();
        // The last argument is the click value: the action receives "fix", not the button text
        // "Repair".
        GameAlert.CallAlertWindowTwo("broken", "Repair", got.Add, "fix");
        var alert = Shown();
        _host.Step();
        alert.Btn!.SceneObject.SendNoArg("OnClick");
        Assert.Equal(["fix"], got);
        Assert.True(alert.isAlive);
    }

    [Fact]
    public void The_two_button_form_shows_the_built_in_close_text_and_its_second_button_closes_the_alert()
    {
        GameAlert.CallAlertWindowTwo("sure?", "Yes", _ => { }, "");
        var alert = Shown();
        Assert.True(alert.Btn1!.SceneObject.ActiveSelf);
        Assert.Equal("Close", alert.ButtonLabel1!.Text);
        _host.Step();
        alert.Btn1.SceneObject.SendNoArg("OnClick");
        _host.Step(3);
        Assert.False(alert.isAlive);
    }

    [Fact]
    public void An_alert_without_an_action_does_nothing_on_click_and_a_destroyed_alert_is_made_anew()
    {
        GameAlert.CallAlertWindow("no action", "OK", null, "");
        var first = Shown();
        _host.Step();
        first.Btn!.SceneObject.SendNoArg("OnClick");
        Assert.True(first.isAlive);
        GameAlert.DestoryAlertWindow();
        _host.Step(3);
        // Closing alone may keep the window for reuse; the forced dispose and one more frame
        // remove it, so the next call has to build a new instance.
        WinsManager.instance.CheckDispose(true);
        _host.Step();
        GameAlert.CallAlertWindow("again", "OK", null, "");
        Assert.NotSame(first, Shown());
        Assert.Equal("again", Shown().TxtContent!.Text);
    }

    /// <summary>How the earlier alert is closed before the new one is asked for, and how many frames run between.</summary>
    public static TheoryData<string, int> CloseThenAskAgain => new()
    {
        { "destroy", 0 },
        { "destroy", 1 },
        { "destroy", 3 },
        { "second button", 0 },
        { "second button", 1 },
    };

    /// <summary>
    /// With 0 frames between, the new request arrives while the close may still be pending. The
    /// same instance must survive, so a late close must not hide the reopened alert.
    /// </summary>
    [Theory]
    [MemberData(nameof(CloseThenAskAgain))]
    public void An_alert_asked_for_right_after_the_last_one_was_closed_stays_on_screen(string close, int framesBetween)
    {
        GameAlert.CallAlertWindowTwo("unpacking failed", "Retry", _ => { }, "");
        var first = Shown();
        _host.Step();
        if (close == "destroy") GameAlert.DestoryAlertWindow();
        else first.Btn1!.SceneObject.SendNoArg("OnClick");
        _host.Step(framesBetween);
        GameAlert.CallAlertWindow("download failed", "OK", null, "");
        // Six frames give any leftover close or queued open time to act before the state is
        // checked.
        _host.Step(6);
        var alert = Shown();
        Assert.Same(first, alert);
        Assert.True(alert.isAlive);
        Assert.True(alert.isShow);
        Assert.True(alert.SceneObject.ActiveInTree);
        Assert.Equal("download failed", alert.TxtContent!.Text);
        Assert.Single(SceneObject.FindAll<GameAlert>());
        Assert.Empty(WinsManager.instance._openList);
    }
}
