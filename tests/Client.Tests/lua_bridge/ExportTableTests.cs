/*
 * Tests that compare the Lua export set with two hand-kept tables, EngineList and ProgramList. An
 * entry counts as exported when it has a Lua name and no reason; the resolving test and the order
 * test both apply that filter, so a change to a row changes what they demand. The base-class and
 * component tests skip the tables and read the binders' own Entries lists instead. The remaining
 * tests probe single members from Lua and feed LuaSvr.CollectBindActions good and bad binder
 * types. The "Engine" collection stops these tests running in parallel with others of that
 * collection.
 */
using Client.LuaBridge;
using Xunit.Abstractions;

namespace Client.Tests.LuaBridge;

/// <summary>
/// The two export lists as the game's scripts know them, entry by entry in registration order: an own class by its
/// Lua name, an engine or platform class by its kind with the Lua name its counterpart has here, or the reason this
/// build leaves it out. Every named entry resolves from Lua to a class table; the order holds; hidden members stay hidden.
/// </summary>
[Collection("Engine")]
public sealed class ExportTableTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, every theory row included, so
    /// each case gets its own Lua environment and disposes it afterwards. Nothing a script sets in
    /// one row can be relied on in the next.
    /// </summary>
    readonly LuaTestEnv _env = new();
    readonly ITestOutputHelper _out;

    /// <summary>
    /// xUnit passes in the output helper of the running test; text written to it is kept with that
    /// test's result and not sent to the console.
    /// </summary>
    public ExportTableTests(ITestOutputHelper output) => _out = output;

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// These shared texts go in the reason slot of the tables. Any non-null reason marks an entry
    /// as left out, so their wording affects only the printed report, while their presence takes
    /// the entry out of the resolving and order tests.
    /// </summary>
    const string NoCanvas = "the engine's canvas interface; this build's interface is the UI toolkit";
    /// <summary>
    /// This does not cover the 2D box collider: that entry has a Lua name and a null reason, so it
    /// must resolve like the other exported classes.
    /// </summary>
    const string No2DPhysics = "2D physics; this build has one physics world, in 3D (the toolkit's 2D box is its hit area)";
    const string NoPackage = "its package is not part of this build";

    /// <summary>(kind, Lua name or null, reason when left out), in registration order.</summary>
    public static readonly (string kind, string? lua, string? reason)[] EngineList =
    [
        ("animation key frame", "Orrin.Keyframe", null),
        ("application", "Orrin.Application", null),
        ("runtime platform", "Orrin.RuntimePlatform", null),
        ("system language", "Orrin.SystemLanguage", null),
        ("base engine object", "Orrin.EngineObject", null),
        ("component", "Orrin.Component", null),
        ("behaviour", "Orrin.Behaviour", null),
        ("camera", "Orrin.Camera", null),
        ("colour (four floats)", "Orrin.Color", null),
        ("colour (four bytes)", "Orrin.Color32", null),
        ("colour text conversions", "Orrin.ColorText", null),
        ("debug log", "Orrin.EngineLog", null),
        ("scene object", "Orrin.SceneObject", null),
        ("screen sleep time-out", "Orrin.SleepTimeout", null),
        ("screen", "Orrin.Screen", null),
        ("render buffer", null, "render textures here have no separately addressable colour and depth buffers"),
        ("graphics commands", "Orrin.Graphics", null),
        ("screen resolution", "Orrin.Resolution", null),
        ("renderer extensions", null, "they update dynamic global illumination, which this build does not have (light maps only)"),
        ("mesh", "Orrin.Mesh", null),
        ("renderer", "Orrin.Renderer", null),
        ("shader", "Orrin.Shader", null),
        ("trail renderer", null, "this build's renderer draws no trails"),
        ("render settings", "Orrin.Lighting", null),
        ("material", "Orrin.Material", null),
        ("sky box", null, "cameras here clear to a colour; there is no sky box pass"),
        ("mesh filter", "Orrin.MeshFilter", null),
        ("screen orientation", "Orrin.ScreenOrientation", null),
        ("skinned mesh renderer", "Orrin.SkinnedMeshRenderer", null),
        ("mesh renderer", "Orrin.MeshRenderer", null),
        ("128-bit hash", "Orrin.Hash128", null),
        ("touch phase", "Orrin.TouchPhase", null),
        ("touch type", "Orrin.TouchType", null),
        ("touch", "Orrin.Touch", null),
        ("input", "Orrin.Input", null),
        ("key code", "Orrin.Key", null),
        ("layer mask", "Orrin.Layers", null),
        ("4x4 matrix", "Orrin.Matrix4x4", null),
        ("3-vector", "Orrin.Vector3", null),
        ("quaternion", "Orrin.Quaternion", null),
        ("float maths", "Orrin.FloatMath", null),
        ("script component base", null, "the engine's behaviour is the base of every script component (Orrin.Behaviour above)"),
        ("plane", "Orrin.Plane", null),
        ("player preferences", "Orrin.PlayerPrefs", null),
        ("ray", "Orrin.Ray", null),
        ("2D ray", "Orrin.Ray2D", null),
        ("rectangle", "Orrin.Rect", null),
        ("built-in resource load request", "Orrin.BuiltinLoadRequest", null),
        ("built-in resources", "Orrin.BuiltinResources", null),
        ("scriptable data object", null, "data objects are authored in the platform's editor; here data comes as text assets and templates"),
        ("system information", "Orrin.SystemInfo", null),
        ("text asset", "Orrin.TextAsset", null),
        ("texture", "Orrin.Texture", null),
        ("2D texture", "Orrin.Texture2D", null),
        ("2D texture EXR flags", "Orrin.ExrFlags", null),
        ("3D texture", null, "the renderer here samples 2D textures only"),
        ("2D texture array", null, "the renderer here samples 2D textures only"),
        ("render texture", "Orrin.RenderTexture", null),
        ("time", "Orrin.Time", null),
        ("2-vector", "Orrin.Vector2", null),
        ("integer 2-vector", "Orrin.Vector2Int", null),
        ("integer 3-vector", "Orrin.Vector3Int", null),
        ("4-vector", "Orrin.Vector4", null),
        ("profiler", "Orrin.Profiler", null),
        ("profiler sampler", null, "named samplers read the platform profiler's own counters, which this build does not have"),
        ("transform", "Orrin.Transform", null),
        ("rectangle transform", null, NoCanvas),
        ("rectangle-transform edge", "Orrin.RectTransformEdge", null),
        ("rectangle-transform axis", "Orrin.RectTransformAxis", null),
        ("sprite draw mode", "Orrin.SpriteDrawMode", null),
        ("sprite mask interaction", "Orrin.SpriteMaskInteraction", null),
        ("sprite renderer", "Orrin.SpriteRenderer", null),
        ("sprite mesh type", "Orrin.SpriteMeshType", null),
        ("sprite alignment", "Orrin.SpriteAlignment", null),
        ("sprite packing mode", "Orrin.SpritePackingMode", null),
        ("sprite packing rotation", "Orrin.SpritePackingRotation", null),
        ("sprite", "Orrin.Sprite", null),
        ("canvas render mode", "Orrin.CanvasRenderMode", null),
        ("canvas", null, NoCanvas),
        ("canvas group", null, NoCanvas),
        ("canvas renderer", null, NoCanvas),
        ("text anchor", "Orrin.TextAnchor", null),
        ("text mesh", null, "text is drawn by the UI toolkit's labels; there is no 3D text mesh"),
        ("font", "Orrin.Font", null),
        ("2D physics queries", null, No2DPhysics),
        ("2D collider distance", null, No2DPhysics),
        ("2D collision", null, No2DPhysics),
        ("2D ray-cast hit", null, No2DPhysics),
        ("2D collider", null, No2DPhysics),
        ("2D circle collider", null, No2DPhysics),
        ("2D edge collider", null, No2DPhysics),
        ("2D box collider", "Orrin.BoxCollider2D", null),
        ("2D polygon collider", null, No2DPhysics),
        ("2D composite collider", null, No2DPhysics),
        ("2D composite geometry type", null, No2DPhysics),
        ("2D composite generation type", null, No2DPhysics),
        ("animation clip", "Orrin.AnimationClip", null),
        ("animation play mode", "Orrin.PlayMode", null),
        ("animation queue mode", "Orrin.QueueMode", null),
        ("clip animation component", "Orrin.AnimationPlayer", null),
        ("animation state", "Orrin.ClipState", null),
        ("animator", "Orrin.Animator", null),
        ("collision", "Orrin.Collision", null),
        ("ray-cast hit", "Orrin.RayHit", null),
        ("rigid body", "Orrin.RigidBody", null),
        ("collider", "Orrin.Collider", null),
        ("mesh collider", "Orrin.MeshCollider", null),
        ("capsule collider", "Orrin.CapsuleCollider", null),
        ("box collider", "Orrin.BoxCollider", null),
        ("sphere collider", "Orrin.SphereCollider", null),
        ("constant force", "Orrin.ConstantForce", null),
        ("physics queries", "Orrin.PhysicsWorld", null),
        ("batched ray-cast command", null, "batches run on the platform's job system, which this build does not have; Orrin.PhysicsWorld casts one by one"),
        ("light", "Orrin.Light", null),
    ];

    /// <summary>
    /// For a class of the program the kind and the Lua name are the same text, and the null reason
    /// marks it as exported. The unnamed tuple is matched to (kind, lua, reason) by position, so
    /// the order of the three values matters.
    /// </summary>
    static (string, string?, string?) Own(string name) => (name, name, null);

    /// <summary>The program list: own classes by Lua name, platform classes by kind.</summary>
    public static readonly (string kind, string? lua, string? reason)[] ProgramList =
    [
        Own("LuaValueInfo"), Own("LuaDebugTool"),
        ("list of integers", "System.Collections.Generic.List_int", null),
        ("text string", "System.String", null),
        Own("CustomMediaPlayerCtrl"),
        ("spring-bone secondary-motion component", null, NoPackage),
        Own("SkinnedMaterialList"), Own("SkinnedGpuMaterialList"), Own("WorldMapBaseQuad"), Own("QuadTile"), Own("QuadSprite"),
        Own("UIQuadSprite"), Own("UIQuadTile"), Own("ThreadMonoBehavior"), Own("LineSegmentSetting"), Own("WorldMapFogController"),
        Own("FogElementSetting"), Own("WorldMapData"), Own("WorldMapController"), Own("BirdEffectQuadSprite"),
        ("engine animator state information", "Orrin.AnimatorStateInfo", null),
        Own("FaceToCamera"), Own("SiegeArmyBehaviorBase"), Own("SiegeArmyBehavior"), Own("SiegeBossBehavior"),
        Own("SiegeCompatibleArmyBehavior"), Own("SiegeTroopBase"), Own("SiegeNormalTroop"), Own("SiegeBossTroop"), Own("SiegeBulletBase"),
        Own("SiegeBattleData"), Own("SiegeCameraControler"), Own("SiegeMotionType"), Own("SiegeSimpleAnimatorControl"),
        Own("SiegeCompatibleAnimatorBehavior"), Own("SiegeCompatibleBossBehavior"), Own("DynamicBakeMesh"), Own("HeroBase"), Own("HeroHuman"),
        Own("CheckDistanceData"), Own("AIUnitBase"), Own("AIUnitGpuSkin"), Own("AttendantBase"), Own("MonsterBase"), Own("MonsterGpuSkin"),
        Own("WeaponBase"), Own("BulletBase"), Own("BulletEntity"), Own("BulletTrack"), Own("ShootingLayerAndTags"), Own("ShootingCameraControl"),
        Own("ShootingAreaCollider"), Own("ShootingAreaStayCollider"),
        ("engine navigation-mesh agent", "Orrin.NavAgent", null),
        Own("HeroAreaFollower"),
        ("lightning-bolt effect component", null, NoPackage),
        ("lightning-bolt template-driven base", null, NoPackage),
        ("lightning-bolt path-driven base", null, NoPackage),
        ("lightning-bolt path component", null, NoPackage),
        ("lightning-bolt integer range", null, NoPackage),
        Own("ObjectFogController"), Own("GlobalObjectFogController"), Own("GameFrameWork.SocketConnection"), Own("GameFrameWork.SocketEvent"),
        Own("GameFrameWork.ProtocolEvent"), Own("GameFrameWork.ResponseType"), Own("GameFrameWork.SocketStream"), Own("PredefineUtil"),
        Own("RenderQueueManage"), Own("CameraControler"), Own("PostEffectBase"), Own("WaterWaveEffect"), Own("TvInterfereEffect"),
        Own("IgnoreTimeParticleSystem"), Own("CommandBase"), Own("GameCommandBase"), Own("GameLuaCommand"), Own("GameFrameWork.AppFrame"),
        Own("GameFrameWork.Instruction"), Own("GameGlobalData"), Own("UIEventListener"), Own("GameFrameWork.EventManager"),
        Own("GameFrameWork.EventData"), Own("LayerManager"), Own("LevelManager"), Own("CameraManager"), Own("WinsManager"),
        Own("GameFrameWork.LuaManager"), Own("GameFrameWork.ServerTimeManager"), Own("GameFrameWork.LocalData"),
        ("UI toolkit event delegate", "EventDelegate", null),
        Own("ShaderMotionControl"), Own("DecompressionAndWriteFileUtil"), Own("CustomDataControler"), Own("PersistentFileUtil"),
        Own("StreamingFileUtil"),
        ("file-path functions", "System.IO.Path", null),
        ("engine web request", "Orrin.WebRequest", null),
        ("engine texture web request", "Orrin.TextureWebRequest", null),
        ("engine download handler", "Orrin.DownloadHandler", null),
        ("engine texture download handler", "Orrin.TextureDownloadHandler", null),
        ("engine web form", "Orrin.WebForm", null),
        ("engine particle system", "Orrin.ParticleSystem", null),
        ("its main module", "Orrin.MainModule", null),
        ("its min-max gradient", "Orrin.MinMaxGradient", null),
        ("its shape module", "Orrin.ShapeModule", null),
        ("particle renderer", "Orrin.ParticleRenderer", null),
        ("its min-max curve", "Orrin.MinMaxCurve", null),
        ("its emission module", "Orrin.EmissionModule", null),
        Own("GameFrameWork.OrrinObjectUtil"), Own("GameFrameWork.AssetManager"), Own("GameFrameWork.CommonAssetManager"),
        ("UI toolkit atlas", "UIAtlas", null),
        ("UI toolkit tools", "UITools", null),
        ("UI toolkit maths", "UIMath", null),
        Own("GameFrameWork.SamePropertyObjectUtil"),
        ("UI toolkit rectangle base", "UIRect", null),
        ("UI toolkit widget", "UIWidget", null),
        Own("GameFrameWork.RichLabel"), Own("GameFrameWork.RichLabelManager"),
        ("array list", "System.Collections.ArrayList", null),
        ("hash table", "System.Collections.Hashtable", null),
        ("collection interface", "System.Collections.ICollection", null),
        Own("XUILocalize"), Own("GameFrameWork.PoolGameObjectData"), Own("GameFrameWork.CustomGridItem"), Own("GameFrameWork.CustomGrid"),
        Own("GameFrameWork.HorizonGrid"), Own("GameFrameWork.PoolData"), Own("GameFrameWork.CustomGridPosVO"), Own("Windows"), Own("LuaWindows"),
        Own("HUDWindow"), Own("GameFrameWork.DelegateCompare"), Own("GameFrameWork.LuaEventDelegate"), Own("GameFrameWork.XLocalizationManager"),
        Own("GameFrameWork.ResManager"), Own("GameFrameWork.CSUpdateManager"), Own("GameFrameWork.ResCompleteVO"), Own("GameFrameWork.TimeUtil"),
        Own("JavaRandom"),
        ("date and time", "System.DateTime", null),
        Own("tesk_Timer"), Own("tesk_Timer_Handle"), Own("SceneBase"), Own("LuaScene"), Own("GeomUtil"), Own("GameFrameWork.AsynProgressVO"),
        Own("GameFrameWork.AsynErrorVO"), Own("GameFrameWork.GameVersion"), Own("LuaSamePropertyObjectUtil"), Own("AndroidBright"),
        Own("GameFrameWork.LocationParmVO"), Own("GameFrameWork.HastableCompare"), Own("BaseUI"), Own("ExtendButton"), Own("ExtendMovieClip"),
        Own("ExtendTextureMovieClip"), Own("GameFrameWork.CommomCompare"),
        ("UI toolkit text layout", "UIText", null),
        Own("FormulaRule"), Own("GameFrameWork.LogManager"), Own("GameManager"), Own("GameAlert"), Own("LuaItems"), Own("DragTabEventHandler"),
        Own("AnimatorPlayControl"),
        ("UI toolkit font", "UIFont", null),
        ("UI toolkit root", "UIRoot", null),
        ("UI toolkit anchor point", "UIRect.AnchorPoint", null),
        ("UI toolkit panel", "UIPanel", null),
        ("UI toolkit sprite base", "UIBasicSprite", null),
        ("UI toolkit texture widget", "UITextureWidget", null),
        ("UI toolkit sprite", "UISprite", null),
        ("UI toolkit label", "UILabel", null),
        ("UI toolkit widget container", "UIWidgetContainer", null),
        ("UI toolkit table", "UITable", null),
        Own("UITableSimple"),
        ("UI toolkit grid", "UIGrid", null),
        ("UI toolkit progress bar", "UIProgressBar", null),
        ("UI toolkit slider", "UISlider", null),
        ("UI toolkit event-delegate parameter", "EventDelegate.Parameter", null),
        ("list of UI toolkit event delegates", "System.Collections.Generic.List_EventDelegate", null),
        ("UI toolkit spring panel", "SpringPanel", null),
        ("UI toolkit event camera", "UICamera", null),
        ("UI toolkit toggle", "UIToggle", null),
        ("UI toolkit scroll view", "UIScrollView", null),
        ("UI toolkit centre-on-child", "UICenterOnChild", null),
        ("UI toolkit input field", "UIInput", null),
        Own("UIAnchor"),
        ("UI toolkit drag-scroll view", "UIDragScroll", null),
        ("UI toolkit tween player", "UIPlayTween", null),
        ("UI toolkit tween base", "UITween", null),
        ("UI toolkit rotation tween", "UIRotationTween", null),
        ("UI toolkit colour tween", "UIColorTween", null),
        ("UI toolkit alpha tween", "UIAlphaTween", null),
        ("UI toolkit scale tween", "UIScaleTween", null),
        ("UI toolkit position tween", "UIPositionTween", null),
        ("UI toolkit fill-amount tween", "UIFillTween", null),
        ("UI toolkit typewriter effect", "UITypewriterEffect", null),
        ("tweening library shortcut tween makers", "Orrin.TransformTweens", null),
        ("tweening library settings", "Orrin.TweenParams", null),
        ("tweening library path type", "Orrin.PathType", null),
        ("tweening library path mode", "Orrin.PathMode", null),
        ("tweening library ease type", "Orrin.Ease", null),
        ("tweening library animation component base", "Orrin.TweenAnimationBase", null),
        ("tweening library path component", "Orrin.TweenPathAnimation", null),
        ("tweening library entry point", "Orrin.Tweens", null),
        ("tweening library animation component", "Orrin.TweenAnimation", null),
        ("tweening library tween", "Orrin.TweenHandle", null),
        ("tweening library sequence", "Orrin.TweenSequence", null),
        ("tweening library tween controls", "Orrin.TweenHandle", "the tween's controls are members of Orrin.TweenHandle above"),
        Own("GameFrameWork.TweenSettingManager"), Own("LogUpLoadManager"), Own("PlatformManager"), Own("MeshUtils"), Own("RenderTexureUtils"),
        Own("CameraSprite"), Own("LightMapHandler"),
        ("push-notification client binding", null, "push notifications are a mobile service this desktop build does not have"),
        Own("KeyboardTest"), Own("SonvarManager"),
        ("audio middleware emitter object", "Orrin.AudioEmitter", null),
        ("audio middleware listener", "Orrin.AudioListener", null),
        ("audio middleware event component", "Orrin.AudioEvent", null),
        ("audio middleware ambient emitter", "Orrin.AudioAmbient", null),
        ("audio middleware position array", "Orrin.EmitterPositions", null),
        ("audio middleware multi-position type", "Orrin.MultiPositionMode", null),
        Own("ClientProfiler"), Own("PingManager"), Own("IosBright"), Own("BigDataManager"), Own("UIController"), Own("UIControllerOper"),
        Own("WorldMapBaseSprite"), Own("WebUIAtlasManager"), Own("WebLoadingUI"), Own("CityClickType"),
    ];

    /// <summary>
    /// Supplies the rows for the resolving theory as (kind, Lua name) pairs. Both conditions are
    /// needed: "tweening library tween controls" carries the name Orrin.TweenHandle and also a
    /// reason, so it is dropped here, and the class is tested once through its "tweening library
    /// tween" entry. MemberData needs this member to be public and static.
    /// </summary>
    public static IEnumerable<object[]> NamedEntries() =>
        EngineList.Concat(ProgramList).Where(e => e.lua is not null && e.reason is null).Select(e => new object[] { e.kind, e.lua! });

    /// <summary>
    /// The counts include entries that are left out, so turning an exported entry into a left-out
    /// one keeps them the same, while adding or removing a row means changing the number here as
    /// well. They catch a row lost by accident, which the other tests would not notice because they
    /// check only the rows that are present.
    /// </summary>
    [Fact]
    public void The_lists_have_the_entries_the_game_expects()
    {
        // The length is asserted before the report is written, so a wrong count ends the test
        // without printing the list of left-out entries.
        Assert.Equal(114, EngineList.Length);
        Assert.Equal(238, ProgramList.Length);
        // Selects on the reason alone, so the tween controls entry is reported here although it
        // has a Lua name.
        var left = EngineList.Concat(ProgramList).Where(e => e.reason is not null).ToList();
        _out.WriteLine(left.Count + " entries left out:");
        foreach (var (kind, _, reason) in left) _out.WriteLine("  " + kind + ": " + reason);
    }

    /// <summary>
    /// Walks the dotted name one part at a time from _G: "UIRect.AnchorPoint" first reads UIRect
    /// and then AnchorPoint inside that class table. rawget looks only in the table itself, so a
    /// name supplied by a metatable's lookup does not count as registered. The type check on each
    /// step also keeps rawget from being called on something that is not a table.
    /// </summary>
    [Theory]
    [MemberData(nameof(NamedEntries))]
    public void An_entry_resolves_from_Lua_to_a_class_table(string kind, string luaName)
    {
        // A class table's metatable is locked (getmetatable gives false); a bare namespace table has none.
        var r = _env.Fn("""
            function(path)
                local t = _G
                for part in string.gmatch(path, "[^.]+") do
                    t = rawget(t, part)
                    if type(t) ~= "table" then return "missing" end
                end
                return getmetatable(t) == false and "class" or "plain table"
            end
            """).Invoke(luaName);
        // Calling Equals on the literal accepts a result of any type, null included, so an
        // unexpected value fails with the kind, the Lua name and the result in the message.
        Assert.True("class".Equals(r), kind + " (" + luaName + "): " + r);
    }

    /// <summary>
    /// Checks relative order only. Names that are registered but absent from both tables may stand
    /// anywhere between the expected ones without failing the test.
    /// </summary>
    [Fact]
    public void Entries_are_registered_in_list_order_engine_list_first()
    {
        var registered = _env.State.RegisteredNames;
        // Uses the same filter as NamedEntries, and the two must stay in step. A repeated name
        // would fail below: IndexOf finds the first place both times, so the second
        // Orrin.TweenHandle would sit before Orrin.TweenSequence and not after it.
        var expected = EngineList.Concat(ProgramList).Where(e => e.lua is not null && e.reason is null).Select(e => e.lua!).ToList();
        // The one exception: the toolkit's 2D box derives from the engine's collider here, so it follows its base.
        expected.Remove("Orrin.BoxCollider2D");
        // The index is looked up after the removal on purpose. The 2D box stands earlier in
        // EngineList than the collider, so removing it moves the collider down by one, and an
        // index taken before would be one too high. The expected run becomes Orrin.Collider,
        // Orrin.BoxCollider2D, Orrin.MeshCollider.
        expected.Insert(expected.IndexOf("Orrin.Collider") + 1, "Orrin.BoxCollider2D");
        // Pairs each expected name with its place in the registered list, or -1 when it is not
        // there.
        var positions = expected.Select(n => (n, at: registered.ToList().IndexOf(n))).ToList();
        // Missing names are reported before the order is compared; otherwise a position of -1
        // would show up as a misleading "registered before" message.
        Assert.All(positions, p => Assert.True(p.at >= 0, p.n + " is not registered"));
        // Comparing neighbours is enough, since strictly rising positions put the whole list in
        // order. Positions 4, 9, 10 pass; 4, 9, 7 fail at the third name and the message names
        // both classes.
        for (var i = 1; i < positions.Count; i++)
            Assert.True(positions[i].at > positions[i - 1].at, positions[i].n + " is registered before " + positions[i - 1].n);
    }

    /// <summary>
    /// Covers the entries of all three binders, also those missing from the two tables above. It
    /// catches a derived class placed ahead of its base, whichever binder holds either of them.
    /// </summary>
    [Fact]
    public void Every_registered_class_follows_its_exported_bases()
    {
        // The lists are joined in this sequence, and the index in the joined list stands for the
        // registration position. A class in BindOrrin.Entries whose base is in BindCustom.Entries
        // therefore fails.
        var types = BindOrrin.Entries.Select(e => e.type).Concat(BindCustom.Entries.Select(e => e.type))
            .Concat(Client.Samples.SampleExports.Entries.Select(e => e.type)).ToList();
        // The inner loop climbs the whole inheritance chain up to object, not only the direct
        // base, so an exported grandparent is checked even when the class between is not exported.
        for (var i = 0; i < types.Count; i++)
            for (var b = types[i].BaseType; b is not null; b = b.BaseType)
            {
                // A base that is not exported gives -1, which is below every i and so passes. For
                // an exported base the index must be smaller: a class at 5 with its base at 2
                // passes, with its base at 9 it fails.
                var at = types.IndexOf(b);
                Assert.True(at < i, types[i].Name + " is registered before its base " + b.Name);
            }
    }

    /// <summary>
    /// Reading an absent field in Lua gives nil, which arrives here as null. The member rows use
    /// ordinary indexing, so a member reached through the class's metatable would be found too. The
    /// rawget rows look for whole classes directly in _G and in the GameFrameWork table, past any
    /// metatable lookup.
    /// </summary>
    [Theory]
    [InlineData("return GameFrameWork.SamePropertyObjectUtil.ClassToJson")]
    [InlineData("return GameFrameWork.SamePropertyObjectUtil.parseObj")]
    [InlineData("return GameFrameWork.SamePropertyObjectUtil.parseArray")]
    [InlineData("return LuaSamePropertyObjectUtil.CopyJsonClasToLuaTable")]
    [InlineData("return LuaSamePropertyObjectUtil.CopyJsonAryToLuaTable")]
    [InlineData("return LuaSamePropertyObjectUtil.ParseLuaValue")]
    [InlineData("return LuaSamePropertyObjectUtil.ParseLuaDoubleValue")]
    [InlineData("return LuaSamePropertyObjectUtil.ParseLuaArrayListValue")]
    [InlineData("return LuaSamePropertyObjectUtil.ParseLuaHashtableValue")]
    [InlineData("return rawget(_G, 'LuaItemsParams')")]
    [InlineData("return rawget(_G, 'SearchValueInfo')")]
    [InlineData("return rawget(GameFrameWork, 'LuaItemsParams')")]
    public void Members_kept_hidden_are_not_reachable(string code) => Assert.Null(_env.Run(code));

    /// <summary>
    /// Counterpart of the hidden-member test on the same two converter classes: it shows that the
    /// class tables exist and still carry their exported functions. type() turns a missing member
    /// into the string "nil", so a failure shows what was found in place of the function.
    /// </summary>
    [Theory]
    [InlineData("return type(GameFrameWork.SamePropertyObjectUtil.CopyObjToJson)")]
    [InlineData("return type(LuaSamePropertyObjectUtil.CopyJsonToLuaTable)")]
    [InlineData("return type(LuaSamePropertyObjectUtil.CopyObjToLuaTable)")]
    [InlineData("return type(LuaSamePropertyObjectUtil.CopyHashtableToLuaTable)")]
    [InlineData("return type(LuaSamePropertyObjectUtil.CopyArrayListToLuaTable)")]
    [InlineData("return type(LuaSamePropertyObjectUtil.CopyClassToLuaTable)")]
    [InlineData("return type(LuaSamePropertyObjectUtil.CopyLuaTableToObj)")]
    public void Members_the_converters_export_stay_reachable(string code) => Assert.Equal("function", _env.Run(code));

    /// <summary>
    /// Picks the exported types that can be put on a scene object: they must derive from
    /// Orrin.Behaviour, must not be abstract because an instance is created, and must come from an
    /// assembly other than the engine's. A newly exported component joins the theory without any
    /// change here.
    /// </summary>
    public static IEnumerable<object[]> ProgramComponents() =>
        BindCustom.Entries.Select(e => (e.type, e.luaName)).Concat(Client.Samples.SampleExports.Entries.Select(e => (e.type, e.luaName)))
            .Where(e => typeof(Orrin.Behaviour).IsAssignableFrom(e.type) && !e.type.IsAbstract && e.type.Assembly != typeof(Orrin.Behaviour).Assembly)
            .Select(e => new object[] { e.type, e.luaName });

    /// <summary>
    /// Checks that members declared by the engine, such as Enabled, SceneObject, Transform and Get,
    /// can be used from Lua on a component class declared outside the engine's assembly.
    /// </summary>
    [Theory]
    [MemberData(nameof(ProgramComponents))]
    public void Engine_component_members_work_on_a_program_component(Type type, string luaName)
    {
        // Each row gets its own scene object holding the one component under test; the name
        // "probe" is read back through Lua below.
        var c = new Orrin.SceneObject("probe").Add(type);
        // A component that refuses a second copy (a scheduler's) removes itself: nothing to call then.
        if (!c.IsAlive) return;
        // With $$ only double braces are filled in, so single braces could stay as Lua text. The
        // class name is pasted in as an expression, not as a quoted string, so Get receives the
        // class table itself. The last Get asks for a light, which was never added, and so must
        // give nil.
        var r = _env.Fn($$"""
            function(c)
                c.Enabled = false
                local found = c:Get({{luaName}})
                return c.SceneObject.Name, c.Transform.SceneObject == c.SceneObject, c.Enabled, found == c, c:Get(Orrin.Light)
            end
            """).Call(c);
        // Several Lua return values arrive as an object array. Any other result fails here with
        // the environment's last error as the message, before the cast below could hide the cause.
        Assert.True(r is object?[], _env.LastError());
        // In order: the object's name, the transform leading back to the same scene object,
        // Enabled read back as false, Get finding this very component, and null for the absent
        // light. The trailing nil keeps its place, so five values are expected and not four.
        Assert.Equal(new object?[] { "probe", true, false, true, null }, (object?[])r!);
        // Reads the flag again from C#, which proves that the Lua assignment reached the component
        // and was not merely stored on the Lua side. The cast holds because ProgramComponents
        // yields only types derived from Orrin.Behaviour.
        Assert.False(((Orrin.Behaviour)c).Enabled);
    }

    /// <summary>
    /// Bad binder for the start-up test: the return type is the right one, but the method is
    /// spelled GetBindlist with a small l, so a case-sensitive search for GetBindList does not find
    /// it.
    /// </summary>
    [LuaBinder(7)]
    sealed class MisnamedList
    {
        public static Action<LuaState>[] GetBindlist() => [];
    }

    /// <summary>
    /// The other bad binder: the method name is right, but it returns a List where an array of
    /// actions is expected. Together the two show that both the name and the return type are
    /// checked.
    /// </summary>
    [LuaBinder(7)]
    sealed class ListOfWrongShape
    {
        public static List<Action<LuaState>> GetBindList() => [];
    }

    /// <summary>
    /// A class marked with LuaBinder but lacking a usable GetBindList must raise an error, because
    /// skipping it quietly would leave its classes out of Lua with no sign of why.
    /// </summary>
    [Theory]
    [InlineData(typeof(MisnamedList))]
    [InlineData(typeof(ListOfWrongShape))]
    public void An_export_list_without_its_bind_list_fails_the_start(Type list)
    {
        // BindOrrin is passed along with the bad type to show that a good list beside it does not
        // prevent the failure. Assert.Throws wants exactly InvalidOperationException, not a
        // derived type, and the exception has to come from the call itself.
        var e = Assert.Throws<InvalidOperationException>(() => LuaSvr.CollectBindActions([typeof(BindOrrin), list]));
        // The message must name the offending class, so that whoever sees the failed start knows
        // which list to look at.
        Assert.Contains(list.Name, e.Message);
        // The opposite case: string has no LuaBinder attribute, so it is passed over without an
        // error and adds nothing. The count therefore equals the length of BindOrrin's own list.
        Assert.Equal(BindOrrin.GetBindList().Length, LuaSvr.CollectBindActions([typeof(BindOrrin), typeof(string)]).Count);
    }
}
