using Client.Shell;
using Client.UI;
using Orrin;

namespace Client.Resources;

/// <summary>
/// A failed write of the script bundle during the hot update asks for a repair: the installed resources are
/// wiped at the next start and the game restarts. A file on the server that is always bad would turn that into an
/// endless reinstall, unpack, update and restart, so the repairs are counted in the local store (which the wipe
/// keeps) and after the second one the game shows an alert instead. A hot update that completes clears the count.
/// </summary>
public static class ScriptRepairLimit
{
    public const string REPAIR_COUNT_KEY = "scriptRepairCount";
    public const int MAX_REPAIRS = 2;
    public const string ALERT_TEXT_KEY = "repairFailed";

    public static int repairCount
    {
        get
        {
            LocalData.data.InitData();
            return LocalData.data.GetData(REPAIR_COUNT_KEY) is int n ? n : 0;
        }
    }

    /// <summary>Counts one more repair and answers true while fewer than <see cref="MAX_REPAIRS"/> were counted
    /// before; false (nothing counted) once they ran out.</summary>
    public static bool TryCountRepair()
    {
        var n = repairCount;
        if (n >= MAX_REPAIRS) return false;
        LocalData.data.SetData(REPAIR_COUNT_KEY, n + 1);
        return true;
    }

    public static void Clear()
    {
        LocalData.data.InitData();
        if (LocalData.data.Judge(REPAIR_COUNT_KEY)) LocalData.data.RemoveKey(REPAIR_COUNT_KEY);
    }

    /// <summary>The alert after the last repair; its button restarts, which tries the update once more.</summary>
    public static void ShowAlert()
    {
        var texts = XLocalizationManager.instance;
        EngineLog.Warning("脚本资源修复次数已用完，不再修复");
        GameAlert.CallAlertWindow(texts.GetResourcesLanguage(ALERT_TEXT_KEY), texts.GetResourcesLanguage("loading5"),
            _ => GameManager.instance.RestartGame(), "");
    }
}
