/*
 * Shows start-up progress as a bar that moves smoothly while its reports arrive in jumps. OnCreate
 * lays out the widgets, then OnStart registers the event handlers that drive the window. Progress
 * events end in SetProgress, which stores the goals, and OnFrame moves the shown value toward them
 * and calls the Lua login function once the bar is full. The tip timer is cancelled in Remove and
 * Dispose, while the event handlers stay registered until Dispose. The INIT event goes out from
 * OnCreate and again from OnStart or, with an intro video, from RemoveVideo.
 */
using System.Globalization;
using Client.LuaBridge;
using Client.Resources;
using Client.Shell;
using Client.Shell.Timers;
using Orrin;
using Orrin.Rendering;
using Orrin.UI;

namespace Client.UI;

/// <summary>
/// The start-up window, shown from the first frames until the scripts take the screen over: a progress bar with
/// a percentage, a version line, a rotating tip, a health notice, an optional custom background and a repair
/// button. Every stage of start-up reports to it through events; the bar combines phases with fixed shares and
/// creeps toward a pre-ready value while the real value lags.
/// </summary>
[OrrinComponent("GameStartProgress")]
public sealed class GameStartProgress : Windows
{
    public UILabel? versionTxt;
    public int maxScreenSize = 1400;
    public int minUIHeight = 1136;
    public int loadingBgHeight = 1136;
    public UILabel? loaingMoveTip;
    public XUILocalize? loaingTip;
    public UIProgressBar? progress;
    public UISprite? fixBtn;
    public UISprite? logoSprite;
    public bool isResizeFullScreen = true;
    public bool isDynamicUIHeight;
    public string initTips = "LoadingTip1";
    public SceneObject? progressBar;
    public SceneObject? tipsBar;
    public XUILocalize? tipBarLabel;
    public UILabel? healthTips;
    public UITextureWidget? customBg;
    public SceneObject? progressEditionBar;
    /// <summary>The optional intro video: its player, the widget that shows it, its texture and the tween that fades it out.</summary>
    public Orrin.Media.VideoPlayer? _mpc;
    public UITextureWidget? _videoImage;
    /// <summary>The texture the player draws into (the engine's video target).</summary>
    public Texture2D? _myTexture;
    public UIPlayTween? _playTween;

    /// <summary>
    /// Static, so it outlives the window instance: OnCreate sets it and only ResetStatics clears
    /// it.
    /// </summary>
    static bool _isInitShow;
    UILabel? _loaingTipTxt;
    /// <summary>
    /// Share of the whole bar for each phase up to 3, keyed by phase number. The first report of a
    /// phase fixes its share for the sums of later phases.
    /// </summary>
    readonly Dictionary<int, float> _typeProgressPercent = new();
    /// <summary>
    /// The real progress reported so far, at most 1. It only rises, except when a pre-ready report
    /// of type 4 or higher starts the bar over.
    /// </summary>
    float _targetProgress;
    /// <summary>
    /// How far the bar may creep while no real progress arrives; it has an effect only while it is
    /// above _targetProgress.
    /// </summary>
    float _preReadyProgress;
    /// <summary>
    /// The value on screen, which OnFrame moves toward the two goals above.
    /// </summary>
    float _curProgress;
    /// <summary>
    /// Kept so that Dispose can unregister exactly what OnStart registered. Mind the pairing:
    /// _dataHandler belongs to the progress event and _progressHandler to the tip text event.
    /// </summary>
    EventData? _dataHandler, _progressHandler, _disableHandler, _showTipsHandler, _setProgressBarHandler, _setTipsBarHandler;
    /// <summary>
    /// Null until the tips bar is first shown, then reused for each restart of the tip timer.
    /// </summary>
    tesk_Timer.Handle? _vpTimeHandler;

    internal float TargetProgress => _targetProgress;
    internal float PreReadyProgress => _preReadyProgress;
    internal float CurProgress => _curProgress;
    internal bool TipsRotating => _vpTimeHandler is { Active: true };
    internal static bool IsInitShow => _isInitShow;

    /// <summary>The start-up window was not shown yet; the framework's reset calls it.</summary>
    internal static void ResetStatics() => _isInitShow = false;

    /// <summary>
    /// The camera manager's root, or else the first one listed; null when there is neither, so
    /// callers must check.
    /// </summary>
    static UIRoot? Root
    {
        get
        {
            var r = CameraManager.instance.ui_root;
            if (r != null) return r;
            return UIRoot.List.Count > 0 ? UIRoot.List[0] : null;
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        var root = Root;
        // Gives the root the screen's aspect ratio but never less than minUIHeight. A 1080 × 2400
        // screen with a manual width of 640 gives floor(1422.2) = 1422. This must come before
        // ActiveHeight is read below, because the offset is computed from it.
        if (isDynamicUIHeight && root != null && Screen.Width > 0)
            root.ManualHeight = Math.Max(minUIHeight, (int)Math.Floor((double)Screen.Height / Screen.Width * root.ManualWidth));
        var activeHeight = root != null ? root.ActiveHeight : Screen.Height;
        // Half the visible height less a margin of 20, capped by the background's height so that
        // tall screens do not push the widgets beyond the picture: an active height of 1422 with a
        // background of 1136 gives 568 − 20 = 548.
        var offset = Math.Min(loadingBgHeight, activeHeight) / 2 - 20;
        if (fixBtn != null) MoveUp(fixBtn.SceneObject, offset);
        if (versionTxt != null) MoveUp(versionTxt.SceneObject, offset);
        _isInitShow = true;
        InitProgressEnd();
        SetShown(progressBar, true);
        SetShown(tipsBar, false);
        // Runs after the default visibility above and overrides it: with login type 1 neither bar
        // is shown at first, though the two show events can still bring them up.
        if (StartupServices.loginType == 1)
        {
            SetShown(progressBar, false);
            SetShown(tipsBar, false);
        }
        if (logoSprite != null)
        {
            logoSprite.SpriteName = LogoName(Application.DeviceLanguage);
            logoSprite.SceneObject.SetActive(false);
        }
        SetShown(progressEditionBar, true);
        var health = JoinHealthTips(StartupServices.healthTips());
        if (health.Length > 0 && healthTips != null) healthTips.Text = health;
    }

    static void MoveUp(SceneObject? o, int offset)
    {
        if (o == null) return;
        var p = o.Transform.LocalPosition;
        o.Transform.LocalPosition = new Vector3(p.x, p.y + offset, p.z);
    }

    static void SetShown(SceneObject? o, bool shown)
    {
        if (o != null) o.SetActive(shown);
    }

    /// <summary>
    /// Any language not listed, simplified Chinese included, gets the English logo.
    /// </summary>
    internal static string LogoName(string systemLanguage) => systemLanguage switch
    {
        "ChineseTraditional" => "zh-TW",
        "Japanese" => "jp",
        "Korean" => "ko",
        _ => "en",
    };

    /// <summary>The non-empty pieces between "|", each but the split's last piece followed by a line break.</summary>
    internal static string JoinHealthTips(string text)
    {
        var parts = text.Split('|');
        var sb = new System.Text.StringBuilder();
        for (var i = 0; i < parts.Length; i++)
        {
            if (parts[i].Length == 0) continue;
            sb.Append(parts[i]);
            // The test looks at the position in the split, not at what follows: "a||b" gives "a",
            // a line break and "b", but "a|" gives "a" with a trailing line break.
            if (i < parts.Length - 1) sb.Append('\n');
        }
        return sb.ToString();
    }

    protected override void OnStart()
    {
        GameManager.instance.HideRestartObject();
        StartupServices.curMaxScreenSize = maxScreenSize;
        var root = Root;
        // The zero checks guard the two divisions below.
        if (isResizeFullScreen && root != null && Screen.Width > 0 && root.ManualWidth > 0)
        {
            var screenRatio = (float)Screen.Height / Screen.Width;
            var designRatio = (float)root.ManualHeight / root.ManualWidth;
            var bg = getChild("Bg");
            // Only screens taller than the design need this. A design of 640 × 1136 (1.775) on a
            // 1080 × 2400 screen (2.222) scales the background by about 1.25 on all axes, so it
            // covers the extra height without distortion.
            if (screenRatio > designRatio && bg != null)
            {
                var s = screenRatio / designRatio;
                bg.Transform.LocalScale = new Vector3(s, s, s);
            }
        }
        if (versionTxt != null) versionTxt.Text = VersionLine();
        // Cached for OnUpdateTips, which writes the label directly instead of going through the
        // localize component.
        _loaingTipTxt = loaingTip != null ? loaingTip.Label : null;
        var ev = EventManager.instance;
        _dataHandler = ev.AddHandler(GameEventType.UPDATE_GAME_START_PROGRESS, OnUpdateProgress);
        _progressHandler = ev.AddHandler(GameEventType.UPDATE_GAME_START_PROGRESS_TIPS, OnUpdateTips);
        _showTipsHandler = ev.AddHandler(GameEventType.START_GAME_START_PROGRESS_TIPS, OnStartShowTips);
        _disableHandler = ev.AddHandler(GameEventType.DISABLE_GAME_START_PROGRESS, OnDiableProgress);
        _setProgressBarHandler = ev.AddHandler(GameEventType.GAME_START_SET_PROGRESS_SHOW, SetProgressBarShow);
        _setTipsBarHandler = ev.AddHandler(GameEventType.GAME_START_SET_TIPS_SHOW, SetTipsBarShow);
        if (fixBtn != null) UIEventListener.Get(fixBtn.SceneObject).onClick = FixGameClick;
        // With an intro video the second announcement waits for the video's end (RemoveVideo).
        if (_mpc == null) InitProgressEnd();
        SetCustomBg();
    }

    internal static string VersionLine() =>
        "Version " + GameVersion.instance.curVersionTime + "\n" + "AppVersion:" + Application.Version + "."
        + StartupServices.versionCode().ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Announces the window without arguments. It is sent more than once per start-up, so listeners
    /// must cope with a repeat.
    /// </summary>
    public void InitProgressEnd() => EventManager.instance.SendEvent(GameEventType.INIT_GAME_START_PROGRESS, null, []);

    /// <summary>The intro video ended: its fade plays forward and the video goes half a second later.</summary>
    public void OnVideoEnd()
    {
        if (_playTween != null) _playTween.Play(true);
        tesk_Timer.In(0.5f, RemoveVideo);
    }

    /// <summary>
    /// A failed video ends like a finished one, so the start-up still gets its second announcement.
    /// </summary>
    public void OnVideoError(int code, int extraCode) => OnVideoEnd();

    /// <summary>Takes the video down (texture, player and its object), then lets the start-up road continue.</summary>
    public void RemoveVideo()
    {
        // The widget lets go of the texture before it is destroyed, so it does not keep drawing a
        // dead one.
        if (_videoImage != null) _videoImage.MainTexture = null;
        if (_myTexture != null)
        {
            EngineObject.Destroy(_myTexture);
            _myTexture = null;
        }
        if (_mpc != null)
        {
            // Detached first, so that taking the player down cannot report another end.
            _mpc.OnEnd = null;
            // The player's own object goes; a player on the window's object takes only itself with it.
            if (_mpc.SceneObject == SceneObject) EngineObject.Destroy(_mpc);
            else EngineObject.Destroy(_mpc.SceneObject);
            _mpc = null;
        }
        InitProgressEnd();
    }

    /// <summary>
    /// Expects four arguments: phase, value, share and the pre-ready flag. The numbers are
    /// converted, so a sender may box them as int, float or double, but the flag must be a real
    /// bool.
    /// </summary>
    void OnUpdateProgress(object? pSelf, string type, object?[]? args)
    {
        var a = args ?? [];
        SetProgress(Convert.ToInt32(a[0], CultureInfo.InvariantCulture), Convert.ToSingle(a[1], CultureInfo.InvariantCulture),
            Convert.ToSingle(a[2], CultureInfo.InvariantCulture), (bool)a[3]!);
    }

    void OnUpdateTips(object? pSelf, string type, object?[]? args)
    {
        // The localize component is switched off before literal text replaces its result. Missing
        // or null arguments clear the label.
        if (loaingTip != null) loaingTip.Enabled = false;
        if (_loaingTipTxt != null) _loaingTipTxt.Text = args is { Length: > 0 } ? args[0]?.ToString() ?? "" : "";
    }

    void OnStartShowTips(object? pSelf, string type, object?[]? args)
    {
        if (loaingTip == null) return;
        loaingTip.SceneObject.SetActive(true);
        if (string.IsNullOrEmpty(initTips)) return;
        // File and key must both be set before Localize looks the text up.
        loaingTip.fileName = "Login.txt";
        loaingTip.key = initTips;
        loaingTip.Localize();
    }

    void OnDiableProgress(object? pSelf, string type, object?[]? args) => Enabled = false;

    /// <summary>
    /// Only the value 1 shows the bar; no arguments, null (converted to 0) or another number hides
    /// it.
    /// </summary>
    void SetProgressBarShow(object? pSelf, string type, object?[]? args) =>
        SetShown(progressBar, args is { Length: > 0 } && Convert.ToInt32(args[0], CultureInfo.InvariantCulture) == 1);

    void SetTipsBarShow(object? pSelf, string type, object?[]? args)
    {
        if (args is { Length: > 0 } && Convert.ToInt32(args[0], CultureInfo.InvariantCulture) == 1)
        {
            SetShown(tipsBar, true);
            // A repeated show cancels the running timer before starting it again on the same
            // handle, so tips do not change at double pace.
            if (_vpTimeHandler is null) _vpTimeHandler = new tesk_Timer.Handle();
            else tesk_Timer.Cancel(_vpTimeHandler);
            tesk_Timer.In(0f, ChangeTips, 0, 2f, _vpTimeHandler);
            return;
        }
        SetShown(tipsBar, false);
    }

    /// <summary>
    /// Turns a phase report into one overall value. Phases 1 to 3 add the shares of the earlier
    /// phases to their own part: with 0.1 recorded for phase 1, a report of type 2, value 0.5 and
    /// share 0.4 gives 0.1 + 0.5 × 0.4 = 0.3. Types below 1 count as 0, and from 4 on the value is
    /// already the overall one.
    /// </summary>
    public void SetProgress(int type, float value, float maxPercent, bool isPreReady)
    {
        float v;
        if (type <= 3)
        {
            _typeProgressPercent.TryAdd(type, maxPercent);
            if (type >= 1)
            {
                v = 0;
                for (var i = 1; i < type; i++)
                {
                    // A phase never reported has no share: it counts as nothing rather than failing the sender.
                    if (_typeProgressPercent.TryGetValue(i, out var share)) v += share;
                    else LogManager.LogWarning("GameStartProgress: 阶段 " + i.ToString(CultureInfo.InvariantCulture) + " 没有进度份额");
                }
                v += value * maxPercent;
            }
            else v = 0;
        }
        else v = value;
        v = Math.Min(v, 1f);
        if (!isPreReady)
        {
            // Taking the maximum keeps the bar from running backwards when a lower report comes
            // late.
            _targetProgress = Math.Max(_targetProgress, v);
            return;
        }
        if (type >= 4)
        {
            // A pre-ready report from type 4 on begins a new run: the bar drops to zero and then
            // creeps toward the new value.
            _targetProgress = _preReadyProgress = _curProgress = 0;
            _preReadyProgress = Math.Max(0, v);
        }
        else _preReadyProgress = Math.Max(_preReadyProgress, v);
    }

    protected override void OnFrame()
    {
        // While Lua initialises, it fills the second half of phase 1, whose share is 0.1: an
        // initLuaProgress of 50 gives (0.5 + 0.25) × 0.1 = 0.075.
        if (LuaManager.isInitLua) SetProgress(1, 0.5f + LuaManager.initLuaProgress / 100f * 0.5f, 0.1f, false);
        // Steps are per frame, not per second. From 0.10 to a target of 0.30 the bar takes six
        // steps of 0.03 to 0.28, and the last branch then sets it to 0.30 exactly. That assignment
        // is what lets the equality test for completion below succeed.
        if (_curProgress + 0.03f < _targetProgress) _curProgress += 0.03f;
        else if (_preReadyProgress > _targetProgress) _curProgress = Math.Min(_curProgress + 0.0003f, _preReadyProgress);
        else _curProgress = _targetProgress;
        if (progress != null)
        {
            progress.Value = _curProgress;
            if (progress.Thumb is { } thumb && thumb.SceneObject.IsAlive) thumb.SceneObject.SetActive(ThumbShown(progress.Value));
        }
        if (loaingMoveTip != null) loaingMoveTip.Text = ((int)(_curProgress * 100)).ToString(CultureInfo.InvariantCulture) + "%";
        // Every frame while complete, until the scripts disable the window: a per-frame Lua call by design.
        if (_targetProgress == _curProgress && _curProgress >= 1 && GameGlobalData.instance._luaData is not null)
            GameGlobalData.instance.callLuaFun("LoginData", "SetLoginState", 1);
    }

    /// <summary>Compared in double precision, so the single-precision values nearest 0.02 and 0.98 fall outside.</summary>
    internal static bool ThumbShown(float value) => (double)value >= 0.02 && (double)value <= 0.98;

    public void ChangeTips()
    {
        if (tipBarLabel == null) return;
        // The upper bound of Next is exclusive, so the keys run from Login_tips_1 to Login_tips_3,
        // and the same tip can come twice in a row.
        tipBarLabel.key = "Login_tips_" + Random.Shared.Next(1, 4).ToString(CultureInfo.InvariantCulture);
        tipBarLabel.Localize();
    }

    public void FixGameClick(SceneObject go)
    {
        var x = XLocalizationManager.instance;
        // Nothing is repaired on the click itself; DoFix is handed to the two-button alert as its
        // action.
        StartupServices.alertTwo(x.GetResourcesLanguage("loading9"), x.GetResourcesLanguage("loading5"), DoFix);
    }

    public void DoFix(object? param)
    {
        // The repair call comes before the restart call; keep this order.
        FixGame();
        FixComplete(null);
    }

    public void FixGame() => GameManager.instance.BtnFixGame();

    public void FixComplete(object? param) => GameManager.instance.DllUpdateRestartGame();

    public void SetCustomBg()
    {
        // Without a custom widget the template's own BgSprite stays visible.
        if (customBg == null) return;
        var bgSprite = SceneObject.Find("BgSprite");
        var sprite = bgSprite == null ? null : bgSprite.Get<UISprite>();
        if (sprite != null) sprite.Enabled = false;
        var host = AssetManager.gameStartMono;
        (host != null ? host : this).StartRoutine(LoadImage());
    }

    /// <summary>Reads the packaged background picture; the desktop reads the file where the web request would.</summary>
    public System.Collections.IEnumerator LoadImage()
    {
        var path = AppPaths.StreamingAssets + "/assets/loadingBg.jpg";
        EngineLog.Info("开始加载：" + path);
        yield return null;
        Texture2D? texture = null;
        string? error = null;
        try
        {
            texture = new Texture2D(2, 2);
            if (!texture.Decode(File.ReadAllBytes(path))) error = "decode failed";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A missing or unreadable file is only logged; the start-up goes on and customBg keeps
            // the texture it had.
            error = e.Message;
        }
        if (error is null) EngineLog.Info("加载成功：");
        else
        {
            EngineLog.Info("文件加载失败：" + error);
            texture = null;
        }
        if (customBg != null && texture != null) customBg.MainTexture = texture;
    }

    public override void Remove(object? closeParam)
    {
        base.Remove(closeParam);
        tesk_Timer.Cancel(_vpTimeHandler);
    }

    public override void Dispose()
    {
        base.Dispose();
        var ev = EventManager.instance;
        // Each event must be paired with the handler field OnStart filled for it.
        ev.DelHandler(GameEventType.UPDATE_GAME_START_PROGRESS, _dataHandler);
        ev.DelHandler(GameEventType.UPDATE_GAME_START_PROGRESS_TIPS, _progressHandler);
        ev.DelHandler(GameEventType.START_GAME_START_PROGRESS_TIPS, _showTipsHandler);
        ev.DelHandler(GameEventType.DISABLE_GAME_START_PROGRESS, _disableHandler);
        ev.DelHandler(GameEventType.GAME_START_SET_PROGRESS_SHOW, _setProgressBarHandler);
        ev.DelHandler(GameEventType.GAME_START_SET_TIPS_SHOW, _setTipsBarHandler);
        tesk_Timer.Cancel(_vpTimeHandler);
    }

    /// <summary>Without bar widgets in its template the window draws itself, so it is never blank.</summary>
    protected override void OnOverlay()
    {
        if (progress != null) return;
        var w = Screen.Width;
        var h = Screen.Height;
        // The bar takes 70% of the width, centred, at 80% of the height: on a screen 1000 wide it
        // is 700 wide and starts at 150. The fill uses the same smoothed value as the widget bar.
        var barW = w * 0.7f;
        var x = (w - barW) / 2f;
        var y = h * 0.8f;
        Overlay.Box(new Rect(x, y, barW, 24), new Color(0.15f, 0.15f, 0.2f));
        Overlay.Box(new Rect(x, y, barW * _curProgress, 24), new Color(0.95f, 0.75f, 0.2f));
        Overlay.Label(new Rect(x, y + 32, barW, 30), ((int)(_curProgress * 100)).ToString(CultureInfo.InvariantCulture) + "%",
            new OverlayStyle(24, Color.White, TextAlignment.Center));
    }
}
