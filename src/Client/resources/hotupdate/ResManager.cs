using System.Collections;
using System.Text;
using Client.Net;
using Client.Shell;
using Client.Shell.Timers;
using Client.UI;
using Orrin;

namespace Client.Resources;

/// <summary>
/// The scripts' entry to the hot update: asks whether the resource server has a newer version and how many bytes it
/// needs, runs the download through the queue with progress and error callbacks, finishes the update and reports
/// completion two seconds later (of unscaled time, so a paused game still completes). A download error ends the
/// update with an alert whose only button restarts the client.
/// </summary>
/// <remarks>
/// <see cref="StartVersionResfresh"/> without a successful <see cref="HasServerResfresh"/> reports completion at
/// once, as if up to date.
/// </remarks>
public sealed class ResManager
{
    public const float COMPLETE_DELAY = 2f;

    static ResManager? s_instance;
    public static ResManager instance => s_instance ??= new ResManager();

    /// <summary>The resource server's base address that the app hands to the scripts ("" when none); kept across restarts.</summary>
    public static string resServerAddress = "";

    public string resIPAddress = "";
    public Action? completeBack;
    public Action<AsynProgressVO>? processBack;
    public Action<AsynErrorVO>? errorBack;
    public Dictionary<string, ResVO>? list;
    public int curUpdateResNum;
    public int totalUpdateResNum;
    public DownQueuest downQueuest = new();
    public readonly StringBuilder downSpeedBuilder = new();
    public Action<bool, int>? checkCompleteAction;
    public Action<string>? errorAction;
    public string checkUrl = "";

    internal static void ResetStatics() => s_instance = null;

    public void Init()
    {
        completeBack = null;
        processBack = null;
        errorBack = null;
        list = null;
        curUpdateResNum = 0;
        totalUpdateResNum = 0;
        downQueuest = new DownQueuest();
    }

    static bool UsesBundles => !PredefineUtil.IS_RESOURCES;

    public void CheckServerVersion(string resIP, Action<bool, int>? completeAction, Action<string>? errorAction)
    {
        if (string.IsNullOrEmpty(resIP) || !UsesBundles || AssetManager.gameStartMono == null)
        {
            completeAction?.Invoke(false, 0);
            return;
        }
        checkCompleteAction = completeAction;
        this.errorAction = errorAction;
        resIPAddress = resIP;
        checkUrl = resIP + GameVersion.VERSION_TIME_NAME;
        AssetManager.gameStartMono.StartRoutine(CheckVersion());
    }

    IEnumerator CheckVersion()
    {
        using var request = HttpPollRequest.Get(checkUrl + "?version=" + ResUpdate.Ticks());
        yield return request;
        if (request.error.Length > 0 || request.bytes.Length == 0)
            errorAction?.Invoke(request.error.Length > 0 ? "version:" + request.error : "");
        else checkCompleteAction?.Invoke(GameVersion.instance.GetNeedServerDown(Encoding.UTF8.GetString(request.bytes)), 0);
        checkCompleteAction = null;
        errorAction = null;
        checkUrl = "";
    }

    /// <summary>The full check: action(hasUpdate, totalBytes). A failed fetch calls nothing; "GAME_UPDATE_ERROR" tells.</summary>
    public void HasServerResfresh(string resIP, Action<bool, long>? action)
    {
        if (!UsesBundles || string.IsNullOrEmpty(resIP))
        {
            action?.Invoke(false, 0);
            return;
        }
        resIPAddress = resIP;
        ResUpdate.instance.GetServerVersionTime(resIP + GameVersion.VERSION_TIME_NAME, text =>
        {
            if (string.IsNullOrEmpty(text))
            {
                action?.Invoke(false, 0);
                return;
            }
            GameVersion.instance.serverVersionTime = text;
            if (!GameVersion.instance.isNeedServerDown)
            {
                action?.Invoke(false, 0);
                return;
            }
            ResUpdate.instance.GetServerVersion(resIP + GameVersion.VERSION_NAME, downList =>
            {
                list = downList;
                // A 64-bit sum: updates above 2 GiB are reported as they are, not wrapped negative.
                long total = 0;
                if (downList != null) foreach (var vo in downList.Values) total += vo.size;
                action?.Invoke(true, total);
            });
        });
    }

    public void StartVersionResfresh(string resIP, Action? completeBack, Action<AsynProgressVO>? processBack, Action<AsynErrorVO>? errorBack)
    {
        resIPAddress = resIP;
        this.completeBack = completeBack;
        this.processBack = processBack;
        this.errorBack = errorBack;
        if (UsesBundles && !string.IsNullOrEmpty(resIP) && GameVersion.instance.isNeedServerDown)
        {
            if (list is { Count: > 0 })
            {
                curUpdateResNum = 0;
                totalUpdateResNum = list.Count;
                downSpeedBuilder.Clear();
                downQueuest.OnStartDownAssets(resIP, list, OnComplete, OnProgress, OnError);
                return;
            }
            ResUpdate.instance.HotUpdateEnd();
        }
        completeBack?.Invoke();
    }

    void OnComplete(ResCompleteVO complete, DownRequest? request)
    {
        curUpdateResNum++;
        if (request != null) downSpeedBuilder.Append(request.GetSpeedReport()).Append('|');
        if (!complete.isEnd) return;
        ResUpdate.instance.HotUpdateEnd();
        ScriptRepairLimit.Clear();
        tesk_Timer.In(COMPLETE_DELAY, ResUpdateComplete, isIgnoreTimeScale: true);
        DownRequest.ReportToServer(null, downSpeedBuilder.ToString());
        downSpeedBuilder.Clear();
    }

    void ResUpdateComplete() => completeBack?.Invoke();

    void OnProgress(DownRequest request, float value, int whole) => processBack?.Invoke(new AsynProgressVO
    {
        curAsynCompleteProgress = value,
        curAsynTotalProgress = whole,
        curCompleteAsynNum = curUpdateResNum,
        allAsynNum = totalUpdateResNum,
    });

    void OnError(DownRequest request, RequestErorr error)
    {
        var msg = "热更新资源下载失败：" + request.requestURL + ",error:" + error.error;
        errorBack?.Invoke(new AsynErrorVO { msg = msg });
        EngineLog.Info(msg);
        var texts = XLocalizationManager.instance;
        GameAlert.CallAlertWindow(texts.GetResourcesLanguage("hotUpdateError"), texts.GetResourcesLanguage("loading5"),
            _ => GameManager.instance.RestartGame(), "");
    }
}
