/*
 * Carries one open or close request from its caller to the frame that runs it. WinsManager appends
 * the entry to its queue and later picks the action from state: an open reads layerType, openData,
 * openParam and back, a close closeParam and rightNowKill. The static classes only hold template
 * paths.
 */
using Orrin;

namespace Client.UI;

/// <summary>One queued window operation.</summary>
public sealed class WindowsOperData
{
    [ProcessWide("a constant that scripts read under this field's name")]
    public static int OPEN_STATE = 1;
    /// <summary>
    /// CloseWin queues this entry ahead of a CLOSE_STATE one; it freezes the queue for the window's
    /// delayClose, so the real close waits until that time is over.
    /// </summary>
    public static int DELAY_CLOSE_STATE = 2;
    public static int CLOSE_STATE = 3;

    public int state;
    public string prefab = "";
    /// <summary>
    /// Sets removeTime to 0, so CheckDispose takes the closed window as due without waiting for
    /// keepTime, unless that is -1.
    /// </summary>
    public bool rightNowKill;
    public object? closeParam;
    public object? openData;
    public object? openParam;
    public SceneObject? layerType;
    public Action<Windows>? back;
}

/// <summary>Template path of the waiting panel.</summary>
public static class WinsPreFabType
{
    public const string WAITINGPANEL = "UI/Components/WaitingPanel/WaitingPanel.prefab";
}

/// <summary>Paths of common UI templates.</summary>
public static class UIPathType
{
    public const string PREFAB_UILABEL = "UI/UIComponents/Common/UI/UILabel";
    public const string PREFAB_UISPRITE = "UI/UIComponents/Common/UI/UISprite";
    public const string PREFAB_UIBUTTON = "UI/UIComponents/Common/UI/UIButton";
    public const string PREFAB_UICHECKBOX = "UI/UIComponents/Common/CheckBoxTemplate/";
    public const string PREFAB_UIINPUT = "UI/UIComponents/Common/UI/UIInput";
    public const string PREFAB_UIPROGRESS = "UI/UIComponents/Common/UI/UIProgressbar";
    public const string PREFAB_UISCROLLVIEW = "UI/UIComponents/Common/UI/UIScrollView";
    public const string PREFAB_UIBACKGROUND = "UI/UIComponents/Common/Background/CommonBg";
    public const string CONFIRMBOXBNTPATH = "UI/UIComponents/Common/ButtonTemplate/ButtonLabel/UIBLTmp_gongnengbtn4_76493b";
    public const string LOCALIZATIONPATH = "LocalizationText/";
    public const string ATLAS_COMMON = "UI/Atlas/Common/CommonAtlas";
}
