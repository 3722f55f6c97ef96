using System.Collections;
using Client.Shell;
using Orrin;
using Orrin.Assets;
using Orrin.UI;

namespace Client.UI;

/// <summary>
/// The built-in alert, usable before the scripts run: a message, one button with the caller's label and
/// action, and in the two-button form a second button that closes it. Its template lives in the built-in
/// folder, so it opens even when no bundle can be loaded; it opens at once, bypassing the window queue.
/// </summary>
[OrrinComponent("GameAlert")]
public sealed class GameAlert : Windows
{
    public const string WindowPath = "UI/Alert/GameAlert.prefab";
    const string TemplatePath = "UI/Alert/GameAlert";

    public static SceneObject? _alertWindows;

    public UILabel? TxtContent;
    public UIWidget? Btn;
    public UIWidget? Btn1;
    public UIGrid? Grid;
    public UILabel? ButtonLabel;
    public UILabel? ButtonLabel1;

    public Hashtable? _data;
    public object? _clickParam;

    /// <summary>The message of the last alert asked for; readable also where no template is built and nothing is shown.</summary>
    public static string? LastContent { get; internal set; }

    public static void CallAlertWindow(string content, string btnContent, Action<object?>? action, string clickParam) =>
        Open(content, btnContent, action, clickParam, 1);

    public static void CallAlertWindowTwo(string content, string btnContent, Action<object?>? action, string clickParam) =>
        Open(content, btnContent, action, clickParam, 2);

    /// <summary>Forgets the alert and closes it through the queue; a later call shows an alert again (a new one once this is destroyed).</summary>
    public static void DestoryAlertWindow()
    {
        _alertWindows = null;
        WinsManager.instance.CloseWin(WindowPath, true);
    }

    static void Open(string content, string btnContent, Action<object?>? action, string clickParam, int type)
    {
        LastContent = content;
        // This request wins over a close queued for an earlier one (DestoryAlertWindow, the second button):
        // that close would otherwise run after this open and hide the new message.
        WinsManager.instance.CancelQueuedCloses(WindowPath);
        if (_alertWindows == null)
        {
            // A forgotten alert that is still registered (closed, or its close dropped above) is the one the
            // manager reopens; a new instance would only be made to be thrown away.
            _alertWindows = WinsManager.instance.GetWin(WindowPath)?.SceneObject
                ?? BuiltinResources.Load<ObjectTemplate>(TemplatePath)?.Instantiate();
            if (_alertWindows == null)
            {
                // Without its template the message must still reach someone.
                LogManager.LogError("GameAlert: the built-in template \"" + TemplatePath + "\" is missing; alert: " + content);
                return;
            }
        }
        var data = new Hashtable
        {
            ["content"] = content,
            ["btnContent"] = btnContent,
            ["action"] = action,
            ["clickParam"] = clickParam,
            ["type"] = type,
        };
        WinsManager.instance.RealyOpenWin(_alertWindows, WindowPath, LayerManager.TIPS, data, null);
    }

    protected override void OnStart()
    {
        base.OnStart();
        if (Btn1 != null) UIEventListener.Get(Btn1.SceneObject).onClick = _ => WinsManager.instance.CloseWin(WindowPath, false);
    }

    public override void OpenWins(object? data = null, object? openParam = null)
    {
        base.OpenWins(data, openParam);
        _data = data as Hashtable;
        if (Btn != null) UIEventListener.Get(Btn.SceneObject).onClick = _ => Click();
        if (TxtContent != null) TxtContent.Text = _data?["content"]?.ToString() ?? "";
        if (ButtonLabel != null) ButtonLabel.Text = _data?["btnContent"]?.ToString() ?? "";
        _clickParam = _data is not null && _data.ContainsKey("clickParam") ? _data["clickParam"] : null;
        var two = _data?["type"] is not 1;
        if (Btn1 != null) Btn1.SceneObject.SetActive(two);
        if (two && ButtonLabel1 != null) ButtonLabel1.Text = XLocalizationManager.instance.GetResourcesLanguage("loading10");
        Grid?.Reposition();
    }

    /// <summary>Calls the action with the click value; the alert stays open (closing it is the caller's business).</summary>
    void Click()
    {
        if (_data?["action"] is Action<object?> action) action(_clickParam);
    }

    /// <summary>Forgets the alert window and its last text; the framework's reset calls it.</summary>
    internal static void ResetStatics()
    {
        _alertWindows = null;
        LastContent = null;
    }
}
