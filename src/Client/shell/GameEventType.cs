/*
 * Supplies the string keys under which EventManager handlers are added, removed and sent events.
 * Sender and handler meet only through the same text, and each event's argument array is a
 * positional convention between them. Being const, the values are compiled into the assemblies
 * that use them, so a changed value needs those rebuilt.
 */
namespace Client.Shell;

/// <summary>The event names the framework declares; the value equals the name except where noted.</summary>
public static class GameEventType
{
    public const string DYNAMIC_RES_DOWN_LOAD_COMPLETE = "DYNAMIC_RES_DOWN_LOAD_COMPLETE";
    public const string DYNAMIC_RES_DOWN_LOAD_PROGRESS = "DYNAMIC_RES_DOWN_LOAD_PROGRESS";
    public const string DYNAMIC_RES_DOWN_LOAD_ERROR = "DYNAMIC_RES_DOWN_LOAD_ERROR";
    public const string GAME_UPDATE_ERROR = "GAME_UPDATE_ERROR";
    public const string GAME_SERVER_TIME_UPDATE = "GAME_SERVER_TIME_UPDATE";
    public const string APPLICATION_QUIT = "APPLICATION_QUIT";
    /// <summary>
    /// Sent as the first teardown step, while windows, level and handlers still exist;
    /// EventManager.Init runs later in the same teardown.
    /// </summary>
    public const string APPLICATION_RESTART = "APPLICATION_RESTART";
    /// <summary>
    /// Going to background sends [true]. After a return, the next frame sends [false, reconnect]:
    /// with limits of 10 and 60 seconds, 5 away gives false, 70 gives true, and 20 depends on the
    /// queued socket responses.
    /// </summary>
    public const string ON_APPLICATION_PAUSE = "ON_APPLICATION_PAUSE";
    /// <summary>
    /// GameStart adds its handler before running the main script, so the script can already raise
    /// this while loading.
    /// </summary>
    public const string START_GAME_LUA_MAIN = "START_GAME_LUA_MAIN";
    public const string LOGIN_COMPLETE = "LOGIN_COMPLETE";
    public const string LOG_WRITE = "LOG_WRITE";
    /// <summary>
    /// The handler removes itself before loading the manifests, so a repeated send does not start
    /// the load twice.
    /// </summary>
    public const string INIT_GAME_START_PROGRESS = "INIT_GAME_START_PROGRESS";
    public const string UPDATE_GAME_START_PROGRESS = "UPDATE_GAME_START_PROGRESS";
    public const string DISABLE_GAME_START_PROGRESS = "DISABLE_GAME_START_PROGRESS";
    public const string UPDATE_GAME_START_PROGRESS_TIPS = "UPDATE_GAME_START_PROGRESS_TIPS";
    /// <summary>
    /// Sent after the language is chosen, with no arguments.
    /// </summary>
    public const string START_GAME_START_PROGRESS_TIPS = "START_GAME_START_PROGRESS_TIPS";
    public const string GAME_START_SET_PROGRESS_SHOW = "GAME_START_SET_PROGRESS_SHOW";
    public const string GAME_START_SET_TIPS_SHOW = "GAME_START_SET_TIPS_SHOW";
    public const string CHANGE_LANGUAGE = "CHANGE_LANGUAGE";
    public const string KEYBOARD_STATUS_CHANGE = "KEYBOARD_STATUS_CHANGE";
    /// <summary>
    /// The value is mixed case, so match it through the constant.
    /// </summary>
    public const string SDK_EVENT_TYPE = "SDK_Event_Type";
    public const string SDK_EVENT_ERROR_TYPE = "SDK_Event_Error_Type";
    public const string SCREENSHOT_COMPLETE = "SCREENSHOT_COMPLETE";
    public const string WINDOW_LIFE_READY_OPEN = "WINDOW_LIFE_READY_OPEN";
    public const string WINDOW_LOAD = "WINDOW_LOAD";
    public const string WINDOW_LOAD_COMPLEGE = "WINDOW_LOAD_COMPLEGE";
    public const string WINDOW_LOAD_STOP = "WINDOW_LOAD_STOP";
    public const string WINDOW_OPEN = "WINDOW_OPEN";
    public const string WINDOW_LIEF_READY_CLOSE = "WINDOW_LIEF_READY_CLOSE";
    public const string WINDOW_CLOSE = "WINDOW_CLOSE";
    public const string WINDOW_SHOW = "WINDOW_SHOW";
    public const string WINDOW_HIDE = "WINDOW_HIDE";
    public const string KEYBOARD_CLICK_EMOJI = "KEYBOARD_CLICK_EMOJI";
    public const string KEYBOARD_OPEN_CLOSE = "KEYBOARD_OPEN_CLOSE";
    public const string WRITE_FILE_FROM_STEAMINGASSEET = "WRITE_FILE_FROM_STEAMINGASSEET";
    public const string UPLOAD_INFO = "UPLOAD_INFO";
    public const string UPLOAD_HEAD_PIC = "UPLOAD_HEAD_PIC";
    public const string SCENE_CHANGE_DISPOSE = "SCENE_CHANGE_DISPOSE";
}
