/*
 * Decides which C# classes Lua scripts can reach, under which names and with which members. Data
 * flows one way through static tables: the name arrays feed Listed, Entries keeps the rows of
 * Listed that carry a type, and GetBindList turns each of those rows into an action that registers
 * the class on a LuaState. The tables are built once, when the class is initialised, and field
 * initialisers run from top to bottom, so the arrays must stand above Listed and Listed above
 * Entries. Row order survives every step, which lets a base class be registered before the classes
 * derived from it. To expose another class, add a row to Listed; nothing else here needs to
 * change.
 */
using System.Collections;
using Orrin.UI;

namespace Client.LuaBridge;

/// <summary>
/// The program's classes that scripts reach, with the toolkit and platform classes they need. Scripts downloaded
/// with the game use these as they are: file utilities, the logger and the managers are deliberately reachable.
/// </summary>
[LuaBinder(3)]
public sealed class BindCustom
{
    /// <summary>
    /// Sets nothing up: the tables and GetBindList are static, so an instance carries no state and
    /// creating one, or several, changes nothing about what gets registered.
    /// </summary>
    public BindCustom() { }

    /// <summary>
    /// Limits what GameFrameWork.SocketConnection shows to scripts; its row in Listed takes this
    /// array by reference. The names are plain strings that the compiler does not check against the
    /// class, so a renamed member has to be renamed here by hand, and unusual spellings such as
    /// responese must stay as the class and the scripts have them. An empty array does not mean no
    /// members: by the rule of Listed it stands for all of them, so cutting this list down to
    /// nothing would open the whole class instead of closing it. A class is kept from scripts by
    /// giving its row no type.
    /// </summary>
    static readonly string[] s_connectionMembers =
    [
        "instance", "Connect", "SendMsg", "Disconnect", "OnDisconnect", "ClearEvent", "SocketSendError",
        "socketEventHandler", "protocolEventHandler", "serverRealIP", "connected", "backType", "socket", "responese",
        "GetResponsesCount", "isMainThread", "DispatchResponse", "OnResponse", "ParseJsonString",
        "DecompressCustomObjectByString", "gameServerIp", "gameServerPort",
    ];

    /// <summary>
    /// Used by the row for GameFrameWork.XLocalizationManager. That row joins three things that can
    /// drift apart: the type, which the compiler checks through typeof; the Lua name, which is free
    /// text and so stays the same for scripts when the C# class is renamed or moved to another
    /// namespace; and these member names, also free text. The same array object is reachable
    /// through both Listed and Entries, since the tuples copy only the reference. The readonly
    /// keyword fixes the field but not the elements, so treat the contents as constant: a change
    /// made at run time would show in both tables.
    /// </summary>
    static readonly string[] s_localizationManagerMembers =
    [
        "instance", "mLocalDice", "replaceList", "GetModuleLocal", "GetValue", "ReplaceTextLabel", "ParseText",
        "ReplaceTextByArr", "ChangeLg", "GetCurrentLg", "ClearText", "ClearAllText", "LoadAllLgText", "GetResourcesLanguage",
    ];

    /// <summary>
    /// Used by the row for LuaWindows. The row just before it registers Windows with an empty list,
    /// so Windows is offered whole while LuaWindows is narrowed to these names. A member newly
    /// added to LuaWindows therefore stays out of this list until its name is written here, whereas
    /// one added to Windows needs no edit. Some names, among them GetParamsIndex, luaPath,
    /// paramsLen and parmasList, also stand in the inline list of the LuaItems row; the two lists
    /// are separate arrays, so a rename that touches both classes has to be made in both places.
    /// </summary>
    static readonly string[] s_luaWindowsMembers =
    [
        "InitWins", "OpenWins", "UpdateWins", "GUpdateWins", "AddEvent", "RemoveEvent", "DelayRemove", "Remove", "Dispose",
        "ShowWin", "HideWin", "GetParamsIndex", "luaPath", "luaItemsAutoActive", "autoClearLabel", "paramsLen", "parmasList",
        "_luaInstance", "windowParam",
    ];

    /// <summary>
    /// Used by the row for GameFrameWork.HorizonGrid, which stands after the rows for
    /// CustomGridItem and CustomGrid; keep it there when sorting or regrouping the table. This
    /// array also has to stay above Listed in the source. Static initialisers run in textual order,
    /// so if it were moved below, Listed would read the field before it was assigned and store null
    /// for this row. The compiler would accept that, and the null would travel on through Entries
    /// to the Register call. The same holds for each of the arrays above that Listed uses.
    /// </summary>
    static readonly string[] s_horizonGridMembers =
    [
        "RegisterMethod", "SetDestroyInfo", "initGameObjGrid", "ResetSize", "GetPanelPosX", "SetData", "ClearData",
        "UpdateItem", "RemoveItem", "SetAllItemData", "RefreshAllItem", "RemoveFromStage", "GetScrollViewInfo",
        "GetPosListByLua", "itemMinWidth", "fixedWidth", "moreItem", "fixedScroll",
    ];

    /// <summary>
    /// The whole program list in registration order, by Lua name; each class stands after its exported bases.
    /// Entries whose class this build does not have yet carry no type and register nothing. Platform classes
    /// without a counterpart here are left out. Members: the exported ones, or none listed for all.
    /// </summary>
    public static readonly (string luaName, Type? type, string[] members)[] Listed =
    [
        ("LuaValueInfo", null, []),
        ("LuaDebugTool", null, []),
        ("CustomMediaPlayerCtrl", null, []),
        ("SkinnedMaterialList", null, []),
        ("SkinnedGpuMaterialList", null, []),
        ("WorldMapBaseQuad", typeof(Client.Scenes.World.WorldMapBaseQuad), []),
        ("QuadTile", null, []),
        ("QuadSprite", null, []),
        ("UIQuadSprite", null, []),
        ("UIQuadTile", null, []),
        ("ThreadMonoBehavior", typeof(ThreadMonoBehavior), []),
        ("LineSegmentSetting", null, []),
        ("WorldMapFogController", null, []),
        ("FogElementSetting", null, []),
        ("WorldMapData", null, []),
        ("WorldMapController", null, []),
        ("BirdEffectQuadSprite", null, []),
        ("FaceToCamera", null, []),
        ("SiegeArmyBehaviorBase", null, []),
        ("SiegeArmyBehavior", null, []),
        ("SiegeBossBehavior", null, []),
        ("SiegeCompatibleArmyBehavior", null, []),
        ("SiegeTroopBase", null, []),
        ("SiegeNormalTroop", null, []),
        ("SiegeBossTroop", null, []),
        ("SiegeBulletBase", null, []),
        ("SiegeBattleData", null, []),
        ("SiegeCameraControler", null, []),
        ("SiegeMotionType", null, []),
        ("SiegeSimpleAnimatorControl", null, []),
        ("SiegeCompatibleAnimatorBehavior", null, []),
        ("SiegeCompatibleBossBehavior", null, []),
        ("DynamicBakeMesh", null, []),
        ("HeroBase", null, []),
        ("HeroHuman", null, []),
        ("CheckDistanceData", null, []),
        ("AIUnitBase", null, []),
        ("AIUnitGpuSkin", null, []),
        ("AttendantBase", null, []),
        ("MonsterBase", null, []),
        ("MonsterGpuSkin", null, []),
        ("WeaponBase", null, []),
        ("BulletBase", null, []),
        ("BulletEntity", null, []),
        ("BulletTrack", null, []),
        ("ShootingLayerAndTags", null, []),
        ("ShootingCameraControl", null, []),
        ("ShootingAreaCollider", null, []),
        ("ShootingAreaStayCollider", null, []),
        ("HeroAreaFollower", null, []),
        ("ObjectFogController", null, []),
        ("GlobalObjectFogController", null, []),
        ("GameFrameWork.SocketConnection", typeof(SocketConnection), s_connectionMembers),
        ("GameFrameWork.SocketEvent", typeof(SocketEvent), []),
        ("GameFrameWork.ProtocolEvent", typeof(ProtocolEvent), []),
        ("GameFrameWork.ResponseType", typeof(ResponseType), []),
        ("GameFrameWork.SocketStream", typeof(SocketStream), []),
        ("PredefineUtil", typeof(PredefineUtil), []),
        ("PredefineUtil.ReleaseType", typeof(PredefineUtil.ReleaseType), []),
        ("RenderQueueManage", null, []),
        ("CameraControler", null, []),
        ("PostEffectBase", null, []),
        ("WaterWaveEffect", null, []),
        ("TvInterfereEffect", null, []),
        ("IgnoreTimeParticleSystem", null, []),
        ("CommandBase", typeof(CommandBase), ["SetCustomDecompress", "getCustomDecompress", "customDecompressMarks"]),
        ("GameCommandBase", typeof(GameCommandBase), []),
        ("GameLuaCommand", typeof(GameLuaCommand), ["FlyErrorCode", "FlyErrorCodeByCustomMid", "LuaRegisterHandler"]),
        ("GameFrameWork.AppFrame", typeof(AppFrame), []),
        ("GameFrameWork.Instruction", typeof(Instruction), []),
        ("GameGlobalData", typeof(GameGlobalData), []),
        ("UIEventListener", typeof(UIEventListener), []),
        ("GameFrameWork.EventManager", typeof(EventManager), []),
        ("GameFrameWork.EventData", typeof(EventData), []),
        ("LayerManager", typeof(LayerManager), []),
        ("LevelManager", typeof(LevelManager), []),
        ("CameraManager", typeof(CameraManager), []),
        ("WinsManager", typeof(WinsManager), []),
        ("GameFrameWork.LuaManager", typeof(LuaManager), []),
        ("GameFrameWork.ServerTimeManager", typeof(ServerTimeManager), []),
        ("GameFrameWork.LocalData", typeof(LocalData), []),
        ("EventDelegate", typeof(EventDelegate), []),
        ("ShaderMotionControl", null, []),
        ("DecompressionAndWriteFileUtil", typeof(DecompressionAndWriteFileUtil), []),
        ("CustomDataControler", null, []),
        ("PersistentFileUtil", typeof(PersistentFileUtil), []),
        ("StreamingFileUtil", typeof(StreamingFileUtil), []),
        ("GameFrameWork.OrrinObjectUtil", null, []),
        ("GameFrameWork.AssetManager", typeof(AssetManager), []),
        ("GameFrameWork.CommonAssetManager", typeof(CommonAssetManager), []),
        ("UIAtlas", typeof(UIAtlas), []),
        ("GameFrameWork.SamePropertyObjectUtil", typeof(SamePropertyObjectUtil), []),
        ("UIRect", typeof(UIRect), []),
        ("UIWidget", typeof(UIWidget), []),
        ("GameFrameWork.RichLabel", typeof(RichLabel), []),
        ("GameFrameWork.RichLabelManager", typeof(RichLabelManager), []),
        ("System.Collections.ArrayList", typeof(ArrayList), []),
        ("System.Collections.Hashtable", typeof(Hashtable), []),
        ("XUILocalize", typeof(XUILocalize), ["Text", "ChangeKeyAndReplace", "ReplaceTextString", "ReplaceTextLabel",
            "fileName", "DEBUGSHOWPATH", "languageName", "key", "value"]),
        ("GameFrameWork.PoolGameObjectData", null, []),
        ("GameFrameWork.CustomGridItem", typeof(CustomGridItem), []),
        ("GameFrameWork.CustomGrid", typeof(CustomGrid), []),
        ("GameFrameWork.HorizonGrid", typeof(HorizonGrid), s_horizonGridMembers),
        ("GameFrameWork.PoolData", null, []),
        ("GameFrameWork.CustomGridPosVO", typeof(CustomGridPosVO), []),
        ("Windows", typeof(Windows), []),
        ("LuaWindows", typeof(LuaWindows), s_luaWindowsMembers),
        ("HUDWindow", null, []),
        ("GameFrameWork.DelegateCompare", null, []),
        ("GameFrameWork.LuaEventDelegate", null, []),
        ("GameFrameWork.XLocalizationManager", typeof(XLocalizationManager), s_localizationManagerMembers),
        ("GameFrameWork.ResManager", typeof(ResManager), []),
        ("GameFrameWork.CSUpdateManager", null, []),
        ("GameFrameWork.ResCompleteVO", null, []),
        ("GameFrameWork.TimeUtil", typeof(TimeUtil), []),
        ("JavaRandom", null, []),
        ("tesk_Timer", typeof(tesk_Timer), []),
        ("tesk_Timer_Handle", typeof(tesk_Timer.Handle), []),
        ("SceneBase", typeof(SceneBase), ["BeforeInit", "Init", "BeforeDispose", "Dispose", "sceneName"]),
        ("LuaScene", typeof(LuaScene), ["BeforeInit", "Init", "BeforeDispose", "Dispose", "luatable"]),
        ("GeomUtil", null, []),
        ("GameFrameWork.AsynProgressVO", null, []),
        ("GameFrameWork.AsynErrorVO", null, []),
        ("GameFrameWork.GameVersion", typeof(GameVersion), []),
        ("LuaSamePropertyObjectUtil", typeof(LuaSamePropertyObjectUtil), []),
        ("AndroidBright", typeof(AndroidBright), []),
        ("GameFrameWork.LocationParmVO", typeof(LocationParmVO), []),
        ("GameFrameWork.HastableCompare", null, []),
        ("BaseUI", typeof(BaseUI), []),
        ("ExtendButton", typeof(ExtendButton), ["SetButtonEnable", "SetColor", "onPublicPressEvent", "isEnablePublicEvent", "publicEventType", "grayLv"]),
        ("ExtendMovieClip", typeof(ExtendMovieClip), ["AddFrameEvent", "GoToAndPlay", "GoToAndStop", "srcSprite", "atlasList", "atlasLoopTagList", "frameTime", "isHidePlayEnd", "isPlaying", "isEndStop"]),
        ("ExtendTextureMovieClip", typeof(ExtendTextureMovieClip), ["GoToAndPlay", "srcTexture", "textureList", "frameTime", "isHidePlayEnd", "isPlaying", "isEndStop"]),
        ("GameFrameWork.CommomCompare", null, []),
        ("FormulaRule", typeof(FormulaRule), []),
        ("GameFrameWork.LogManager", typeof(LogManager), []),
        ("GameManager", typeof(GameManager), []),
        ("GameAlert", typeof(GameAlert), []),
        ("LuaItems", typeof(LuaItems), ["VantroEvent", "QeluTweenEvent", "GetParamsIndex", "luaPath", "paramsLen", "parmasList", "luaTable"]),
        ("DragTabEventHandler", typeof(DragTabEventHandler), ["onDragTabEvent"]),
        ("AnimatorPlayControl", null, []),
        ("UIRoot", typeof(UIRoot), []),
        ("UIRect.AnchorPoint", typeof(UIRect.AnchorPoint), []),
        ("UIPanel", typeof(UIPanel), []),
        ("UITextureWidget", typeof(UITextureWidget), []),
        ("UISprite", typeof(UISprite), []),
        ("UILabel", typeof(UILabel), []),
        ("UITableSimple", null, []),
        ("UIGrid", typeof(UIGrid), []),
        ("UIProgressBar", typeof(UIProgressBar), []),
        ("SpringPanel", typeof(SpringPanel), []),
        ("UICamera", typeof(UICamera), []),
        ("UIToggle", typeof(UIToggle), []),
        ("UIScrollView", typeof(UIScrollView), []),
        ("UICenterOnChild", typeof(UICenterOnChild), []),
        ("UIInput", typeof(UIInput), []),
        ("UIAnchor", null, []),
        ("UIDragScroll", typeof(UIDragScroll), []),
        ("UIPlayTween", typeof(UIPlayTween), []),
        ("UITween", typeof(UITween), []),
        ("UIColorTween", typeof(UIColorTween), []),
        ("UIAlphaTween", typeof(UIAlphaTween), []),
        ("UIScaleTween", typeof(UIScaleTween), []),
        ("UIPositionTween", typeof(UIPositionTween), []),
        ("GameFrameWork.TweenSettingManager", null, []),
        ("LogUpLoadManager", null, []),
        ("PlatformManager", typeof(PlatformManager), []),
        ("MeshUtils", null, []),
        ("RenderTextureUtils", null, []),
        ("CameraSprite", null, []),
        ("LightMapHandler", null, []),
        ("KeyboardTest", null, []),
        ("SonvarManager", null, []),
        ("ClientProfiler", null, []),
        ("PingManager", null, []),
        ("IosBright", null, []),
        ("BigDataManager", typeof(BigDataManager), []),
        ("UIController", typeof(UIController), ["PrepareAll", "RefreshController", "SetControllerIndex", "GetController", "controllerList"]),
        ("UIControllerOper", typeof(UIControllerOper), ["Dispose", "name", "selectedIndex"]),
        ("WorldMapBaseSprite", null, []),
        ("WebUIAtlasManager", typeof(WebUIAtlasManager), []),
        ("WebLoadingUI", null, []),
        ("CityClickType", null, []),
        // Reached by scripts through the members above (a protocol event's response, the connection's client
        // records, the error texts of command results, the instruction directions) and by the sample game.
        // The sample game's own window class is in its own export list (Client.Samples).
        ("GameFrameWork.Response", typeof(Response), ["dest", "cmd", "sn", "stateCode", "instruction"]),
        ("GameFrameWork.SocketClientVO", typeof(SocketClientVO), []),
        ("ErrorCodeManager", typeof(ErrorCodeManager), ["instance", "GetErrorCodeTxt"]),
        ("GameFrameWork.InstructionType", typeof(InstructionType), []),
    ];

    /// <summary>The registered entries: the listed classes this build has, in list order.</summary>
    public static readonly (Type type, string luaName, string[] members)[] Entries =
        Listed.Where(e => e.type is not null).Select(e => (e.type!, e.luaName, e.members)).ToArray();

    /// <summary>
    /// Makes one action for each row of Entries, in the same order, and runs none of them:
    /// registration happens only when the caller invokes an action with its LuaState. The caller
    /// should go through the array from first to last to keep bases ahead of derived classes. Each
    /// lambda captures its own row, so the actions do not interfere, and every call returns a new
    /// array that the caller may alter freely. For example, the first five rows of Listed have no
    /// type and are dropped, so action 0 registers WorldMapBaseQuad, action 1 ThreadMonoBehavior
    /// and action 2 SocketConnection with its member list. Positions here therefore differ from
    /// those in Listed and shift when a row gains a type.
    /// </summary>
    public static Action<LuaState>[] GetBindList() =>
        Entries.Select(e => (Action<LuaState>)(l => l.Register(e.type, e.luaName, e.members))).ToArray();
}
