/*
 * Builds a self-contained city at a far offset in the world, then drives it frame by frame.
 * OnCreate runs the Build methods in a fixed order, because later ones read the camera, world
 * positions and lighting tables that earlier steps set up, and ends by choosing the day lighting.
 * Content comes from JSON and textures read through SampleFiles, with fallbacks when a text is
 * absent. After that OnFrame works on timers: it moves the rig, steps the lamp's gradient and
 * revives the zombie when the cut-scene restarts. The cut-scene and the fire are joined through
 * EventManager, so OnDestroy has to take those handlers off again.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Client.Samples.WorldMap;
using Client.Scenes.City;
using Client.Shell;
using Orrin;
using Orrin.Animation;
using Orrin.Particles;
using Orrin.Rendering;

namespace Client.Samples.City;

/// <summary>
/// The main-city sample scene: a camera rig gliding between points of interest with its sway, two parallax
/// backdrops, walkers on their paths with idle gestures, a trail of dots, the area-opening cut-scene whose clip events
/// start a fire, walk a guard and fade a zombie, a day/night lighting key (N) that switches the light maps, ambient
/// colour, probes and post-process profile, a gradient fade that lifts a darkening, and a global height fog.
/// </summary>
[OrrinComponent("MainCityScene")]
public sealed class MainCityScene : Behaviour
{
    /// <summary>
    /// World position of the scene's root. Children are placed relative to it, so anything that
    /// needs world coordinates (probes, glide targets, backdrop sources, fog heights) has to
    /// convert or add this offset.
    /// </summary>
    public static readonly Vector3 Origin = new(2000, 0, 0);
    public const int CameraOrder = 10;
    public const float GroundSize = 24;
    /// <summary>
    /// Relative to the scene root. The first entry is also where the rig's target starts, so the
    /// first glide goes to the second.
    /// </summary>
    public static readonly Vector3[] PointsOfInterest = [new(0, 0, 0), new(6, 0, 4), new(-6, 0, 3)];
    public const float GlideEverySeconds = 6;
    public const string FogShader = "Custom/Height Fog";
    /// <summary>The walkers and the guard move about, so the light probes light them, re-lit with each lighting key.</summary>
    public const string ProbeLitShader = "Custom/Probe Lit";
    public static readonly Color GuardColor = new(0.9f, 0.8f, 0.2f);
    /// <summary>
    /// Heights above the scene's ground; BuildFog adds Origin.y to get world heights.
    /// </summary>
    public const float FogFloor = 1.2f, FogTop = 2.7f;
    public static readonly Vector3 FoggedTowerAt = new(3, 1.5f, 7);

    public static MainCityScene? Current { get; private set; }

    public Camera? Camera { get; private set; }
    public CameraControler? Rig { get; private set; }
    public LightMapHandler? Lighting { get; private set; }
    public string LightingKey { get; private set; } = "";
    public MeshRenderer? Ground { get; private set; }
    public MeshRenderer? Guard { get; private set; }
    public int FireStarts { get; private set; }

    /// <summary>
    /// The lights made for each lighting key, filled by BuildLighting and walked by SetLighting to
    /// switch whole groups on or off.
    /// </summary>
    readonly Dictionary<string, List<Light>> _keyLights = new(StringComparer.Ordinal);
    Transform? _target;
    int _poi;
    float _sinceGlide, _sinceFade;
    AnimationPlayer? _cutScene;
    Transform? _zombie;
    ZombieDeadFade? _fade;
    ParticleSystem? _fire;
    LightColorController? _gradients;
    /// <summary>
    /// Handles returned when the fire handlers are added, kept because DelHandler needs them to
    /// take the same handlers off.
    /// </summary>
    EventData? _fireOn, _fireOff;

    /// <summary>
    /// The order matters. The root is moved first, since BuildBackdrops and BuildLighting read
    /// world positions. BuildRig precedes both because they use Camera without a null check, and
    /// SetLighting comes after BuildLighting because it returns at once while Lighting is null.
    /// </summary>
    protected override void OnCreate()
    {
        Current = this;
        Transform.Position = Origin;
        BuildRig();
        BuildGround();
        BuildTown();
        BuildBackdrops();
        BuildWalkers();
        BuildTrail();
        BuildCutScene();
        BuildGradient();
        BuildLighting();
        BuildFog();
        SetLighting("day");
        EngineLog.Info("MainCityScene built");
    }

    protected override void OnDestroy()
    {
        // The handlers capture this scene and its fire, so leaving them registered would keep both
        // reachable and still called after the scene is gone.
        if (_fireOn is not null) EventManager.instance.DelHandler(OpenAreaEventHandler.StartFireEvent, _fireOn);
        if (_fireOff is not null) EventManager.instance.DelHandler(OpenAreaEventHandler.EndFireEvent, _fireOff);
        // Cleared only if it still points here: a scene created before this one is destroyed has
        // already put itself in Current.
        if (Current == this) Current = null;
    }

    /// <summary>
    /// Builds the chain rig, neck, camera. Neck and camera sit at zero offset, so the starting
    /// height and distance come from the rig root alone, and the controller goes on that root.
    /// </summary>
    void BuildRig()
    {
        _target = Transform.NewChild("RigTarget", PointsOfInterest[0]).Transform;
        var root = Transform.NewChild("CameraRig", new Vector3(0, 9, -12));
        var neck = root.Transform.NewChild("CameraNeck", Vector3.Zero);
        var camObj = neck.Transform.NewChild("CityCamera", Vector3.Zero);
        camObj.Tag = "MainCamera";
        Camera = camObj.Add<Camera>();
        Camera.Order = CameraOrder;
        Camera.FieldOfView = 55;
        Camera.Near = 0.3f;
        Camera.Far = 200;
        Camera.ClearColor = new Color(0.5f, 0.65f, 0.8f);
        camObj.Add<PostProcessVolume>();
        camObj.Add<MainCityCameraDepth>();
        Rig = root.Add<CameraControler>();
        Rig.lookAtTarget = _target;
        Rig.autoRotationScale = 3;
        Rig.autoRotationSpeed = 0.8f;
        Rig.zoom = 0.1f;
        Rig.moveSmooth = 2;
    }

    void BuildGround()
    {
        var o = Transform.NewChild("Ground", Vector3.Zero);
        // The texture has 8 checks a side and the ground's first uvs run from 0 to 6, so 48 checks
        // cross 24 units: each is half a unit wide.
        var tex = CityShapes.Checker(8, new Color32(200, 200, 190, 255), new Color32(170, 165, 150, 255));
        Ground = o.Draw(CityShapes.Ground(GroundSize), new Material("Mobile/Unlit (Supports Lightmap)", tex));
        o.Add<MeshLightmapSetting>().lightmapIndex = 0;
    }

    /// <summary>The generated town pieces (houses, wall and gate, tower, trees, road), lit by their nearest light probe.</summary>
    void BuildTown()
    {
        // A missing file reads as "{}", which has no "pieces", so the method returns and Town
        // stays null. Text that is not valid JSON throws instead.
        if (JsonNode.Parse(SampleFiles.Text("City/town.json") ?? "{}")?["pieces"] is not JsonArray pieces) return;
        var town = Transform.NewChild("Town", Vector3.Zero);
        var textures = new Dictionary<string, Texture2D>(StringComparer.Ordinal);
        foreach (var p in pieces.OfType<JsonObject>())
        {
            // Flattens a number array; an absent node or one that is not an array gives an empty
            // result, so a piece may leave out normals or uvs.
            static float[] F(JsonNode? n) => n is JsonArray a ? a.Select(v => (float)v!).ToArray() : [];
            var v = F(p["v"]);
            var nrm = F(p["n"]);
            var uv = F(p["uv"]);
            var mesh = new Mesh { Name = p["name"]?.GetValue<string>() ?? "piece" };
            // Three numbers make one vertex. The division is whole, so leftovers at the end are
            // dropped: 7 numbers give 2 vertices.
            mesh.Vertices = Enumerable.Range(0, v.Length / 3).Select(i => new Vector3(v[i * 3], v[i * 3 + 1], v[i * 3 + 2])).ToArray();
            mesh.Normals = Enumerable.Range(0, nrm.Length / 3).Select(i => new Vector3(nrm[i * 3], nrm[i * 3 + 1], nrm[i * 3 + 2])).ToArray();
            mesh.Uv = Enumerable.Range(0, uv.Length / 2).Select(i => new Vector2(uv[i * 2], uv[i * 2 + 1])).ToArray();
            mesh.Triangles = (p["t"] as JsonArray ?? []).Select(t => (int)t!).ToArray();
            var material = new Material(ProbeLitShader) { Name = mesh.Name, Color = Col(p["color"]) };
            if (p["texture"]?.GetValue<string>() is { Length: > 0 } tex)
            {
                // Pieces naming the same file share one texture, loaded on first use.
                if (!textures.TryGetValue(tex, out var t))
                    textures[tex] = t = SampleFiles.Texture("City/" + tex, FilterMode.Point, Orrin.Rendering.WrapMode.Repeat);
                material.MainTexture = t;
            }
            // Pieces get no position of their own: their vertices are already in the town's
            // coordinates, so moving a piece means changing its vertex data.
            var o = town.Transform.NewChild(mesh.Name, Vector3.Zero);
            o.Draw(mesh, material).UseLightProbes = true;
        }
        Town = town;
    }

    /// <summary>The generated town's root.</summary>
    public SceneObject? Town { get; private set; }

    void BuildBackdrops()
    {
        var far = Transform.NewChild("BackdropFar", new Vector3(0, 8, 30));
        far.Transform.LocalScale = new Vector3(80, 20, 1);
        far.Draw(Mesh.CreateQuad(), new Material("Orrin/Unlit Transparent") { Color = new Color(0.35f, 0.45f, 0.6f) });
        var near = Transform.NewChild("BackdropNear", new Vector3(0, 3, 20));
        near.Transform.LocalScale = new Vector3(60, 6, 1);
        near.Draw(Mesh.CreateQuad(), new Material("Orrin/Unlit Transparent") { Color = new Color(0.3f, 0.5f, 0.35f) });
        var parallax = Camera!.SceneObject.Add<BackgroundMoveForCamera>();
        // The rig's starting place in world coordinates. It repeats the offset used in BuildRig,
        // so the two must be changed together.
        parallax.cameraSourcePosition = Origin + new Vector3(0, 9, -12);
        parallax.background1 = far.Transform;
        // Read as a world position, which is right only because the scene root was moved to Origin
        // before this ran.
        parallax.sourcePosition1 = far.Transform.Position;
        parallax.moveRate1 = new Vector2(0.8f, 0.8f);
        parallax.background2 = near.Transform;
        parallax.sourcePosition2 = near.Transform.Position;
        parallax.moveRate2 = new Vector2(0.4f, 0.4f);
    }

    /// <summary>
    /// A node that is not an array gives zero; an array needs at least three numbers, as a shorter
    /// one throws.
    /// </summary>
    static Vector3 Vec(JsonNode? n) => n is JsonArray a ? new Vector3((float)a[0]!, (float)a[1]!, (float)a[2]!) : Vector3.Zero;
    /// <summary>
    /// Alpha is optional: [0.2, 0.4, 0.8] becomes an opaque blue. A node that is not an array gives
    /// white.
    /// </summary>
    static Color Col(JsonNode? n) => n is JsonArray a ? new Color((float)a[0]!, (float)a[1]!, (float)a[2]!, a.Count > 3 ? (float)a[3]! : 1) : Color.White;

    void BuildWalkers()
    {
        var controllerJson = SampleFiles.Text("City/walker_controller.json") ?? "{}";
        if (JsonNode.Parse(SampleFiles.Text("City/walker_paths.json") ?? "{}")?["walkers"] is not JsonArray walkers) return;
        var i = 0;
        foreach (var w in walkers.OfType<JsonObject>())
        {
            var o = Transform.NewChild(w["name"]?.GetValue<string>() ?? "walker", Vector3.Zero);
            // The name and height must match CityShapes: its clips bind to the path "Body" and
            // move its local y from 0.5 to 0.62 and back when walking. With another name the
            // curves would miss it, and with another rest height it would jump as a clip starts.
            var body = o.Transform.NewChild("Body", new Vector3(0, 0.5f, 0));
            body.Transform.LocalScale = new Vector3(0.5f, 1, 0.5f);
            // The counter alternates the colours: red for the first walker, blue for the second,
            // and so on.
            body.Draw(Mesh.CreateCube(), new Material(ProbeLitShader) { Color = i++ % 2 == 0 ? new Color(0.8f, 0.3f, 0.2f) : new Color(0.2f, 0.4f, 0.8f) }).UseLightProbes = true;
            var animator = o.Add<Animator>();
            animator.Controller = AnimatorController.FromJson(controllerJson, CityShapes.Clip, "city_walker");
            var points = (w["points"] as JsonArray ?? []).Select(Vec).ToArray();
            var speed = w["speed"]?.GetValue<float>() ?? 1;
            var walker = o.Add<CityNpcMoveTaskList>();
            walker.m_Animator = animator;
            walker.m_ActionList = w["actions"]?.GetValue<string>() ?? "";
            // Called once the animator and the action text are both assigned, so it has them to
            // work from.
            walker.BuildActions();
            // Turns the points into a closed loop of legs. Three points give 0 to 1, 1 to 2 and 2
            // to 0; no points give an empty list.
            walker.m_MyItemList = points.Select((p, k) =>
            {
                var to = points[(k + 1) % points.Length];
                var dir = to - p;
                // A single point, or two equal neighbours, makes a leg of zero length with no
                // direction to look along, so it takes the identity rotation.
                return new MoveTaskItem { fromPos = p, toPos = to, speed = speed, rotation = dir.Magnitude > 0 ? Quaternion.FromLook(dir) : Quaternion.Identity };
            }).ToArray();
            walker.Play();
            o.Add<XiaoRenActionControll>().animator = animator;
        }
    }

    void BuildTrail()
    {
        var trail = Transform.NewChild("Trail", new Vector3(-3, 0.05f, -5));
        // The dots are numbered from 1 and spaced 0.8 apart, so with the trail's own offset they
        // run from x = -2.2 to 1.8 in the scene.
        for (var i = 1; i <= 6; i++)
        {
            var dot = trail.Transform.NewChild("dian" + i.ToString(CultureInfo.InvariantCulture), new Vector3(i * 0.8f, 0.1f, 0));
            dot.Transform.LocalScale = new Vector3(0.15f, 0.15f, 0.15f);
            dot.Draw(Mesh.CreateCube(), new Material("Mobile/Diffuse") { Color = new Color(1, 0.85f, 0.2f) });
        }
        var ctrl = trail.Add<JingjidiPathCtrl>();
        ctrl.fromScale = 0.3f;
        // Called last, when the dots and the scale it starts from are in place.
        ctrl.PlayHide();
    }

    /// <summary>
    /// Object names here are part of the contract: the walker clips look for "Body", and
    /// ReviveZombie finds "Body" and "shadow" under the zombie by name.
    /// </summary>
    void BuildCutScene()
    {
        var root = Transform.NewChild("OpenArea", new Vector3(4, 0, -2));
        root.Add<OpenAreaEventHandler>();
        var list = root.Transform.NewChild("npc_list", Vector3.Zero);
        var guard = list.Transform.NewChild("guard", new Vector3(-1, 0, 0));
        var guardBody = guard.Transform.NewChild("Body", new Vector3(0, 0.5f, 0));
        guardBody.Transform.LocalScale = new Vector3(0.5f, 1, 0.5f);
        guardBody.Draw(Mesh.CreateCube(), new Material(ProbeLitShader) { Color = GuardColor }).UseLightProbes = true;
        Guard = guardBody.Get<MeshRenderer>();
        guard.Add<Animator>().Controller = AnimatorController.FromJson(SampleFiles.Text("City/walker_controller.json") ?? "{}", CityShapes.Clip, "guard");
        var zombie = list.Transform.NewChild("zombie", new Vector3(1, 0, 0));
        _zombie = zombie.Transform;
        zombie.Add<Animator>().Controller = AnimatorController.FromJson(SampleFiles.Text("City/walker_controller.json") ?? "{}", CityShapes.Clip, "zombie");
        var zombieBody = zombie.Transform.NewChild("Body", new Vector3(0, 0.5f, 0));
        zombieBody.Transform.LocalScale = new Vector3(0.5f, 1, 0.5f);
        // Uses the tinting alpha shader, unlike the guard, because the body's opacity is faded and
        // later put back through "_Alpha".
        var zr = zombieBody.Draw(Mesh.CreateCube(), new Material("Custom/TintAlpha") { Color = new Color(0.3f, 0.7f, 0.3f) });
        var blood = zombie.Transform.NewChild("liuxue", new Vector3(0, 0.02f, 0));
        blood.Transform.LocalScale = new Vector3(0.8f, 0.02f, 0.8f);
        blood.Draw(Mesh.CreateCube(), new Material("Mobile/Diffuse") { Color = new Color(0.6f, 0, 0) });
        blood.SetActive(false);
        var shadow = zombie.Transform.NewChild("shadow", new Vector3(0, 0.01f, 0));
        shadow.Transform.LocalScale = new Vector3(0.7f, 0.01f, 0.7f);
        shadow.Draw(Mesh.CreateCube(), new Material("Mobile/Diffuse") { Color = new Color(0.1f, 0.1f, 0.1f) });
        var fadeHolder = zombieBody.Transform.NewChild("fade", Vector3.Zero);
        _fade = fadeHolder.Add<ZombieDeadFade>();
        _fade.zombieModel = zr;
        // The fade hides the fade holder's parent: the zombie's body.
        var fire = root.Transform.NewChild("Fire", new Vector3(0, 0.2f, 2));
        _fire = fire.Add<ParticleSystem>();
        _fire.Main.StartLifetime = 1;
        _fire.Main.StartSpeed = 2;
        _fire.Main.StartSize = 0.3f;
        _fire.Main.StartColor = new Color(1, 0.5f, 0.1f, 0.9f);
        // No particles until the start event raises the rate to 30; with a lifetime of one second
        // about 30 are then alive at a time.
        _fire.Emission.RateOverTime = 0;
        // Turns the fire's local z axis to point straight up.
        fire.Transform.LocalRotation = Quaternion.FromAxisAngle(Vector3.Right, -90);
        // Subscribed before the clip is played below, so an early start event is not missed.
        // FireStarts counts the event even when the particle system is no longer alive.
        _fireOn = EventManager.instance.AddHandler(OpenAreaEventHandler.StartFireEvent, (_, _, _) => { FireStarts++; if (_fire.IsAlive) _fire.Emission.RateOverTime = 30; });
        _fireOff = EventManager.instance.AddHandler(OpenAreaEventHandler.EndFireEvent, (_, _, _) => { if (_fire.IsAlive) _fire.Emission.RateOverTime = 0; });
        _cutScene = root.Add<AnimationPlayer>();
        // When no clip can be made from the text, the player is left without one and the rest of
        // the scene still builds.
        if (AnimationClip.FromJson(SampleFiles.Text("City/open_area_clip.json") ?? "{}", "open_area") is { } clip)
        {
            _cutScene.Clips.Add(clip);
            _cutScene.Play(clip.Name);
        }
    }

    void BuildGradient()
    {
        var o = Transform.NewChild("GradientLamp", new Vector3(-4, 1.5f, 2));
        o.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        var m = new Material("Custom/TintAlpha") { Color = Color.White };
        o.Draw(Mesh.CreateCube(), m);
        _gradients = o.Add<LightColorController>();
        _gradients.lightGradientList = Gradients();
        var setter = o.Add<MaterialColorSetter>();
        setter.material = m;
    }

    /// <summary>
    /// Reads the gradients in file order; without a "gradients" array the list is empty.
    /// </summary>
    static ColorGradient[] Gradients()
    {
        if (JsonNode.Parse(SampleFiles.Text("City/gradients.json") ?? "{}")?["gradients"] is not JsonArray list) return [];
        return list.OfType<JsonObject>().Select(g =>
        {
            var grad = new ColorGradient();
            // A key is a pair of time and colour: [0.5, [1, 0, 0]] adds opaque red at 0.5.
            foreach (var k in (g["keys"] as JsonArray ?? []).OfType<JsonArray>()) grad.Add((float)k[0]!, Col(k[1]));
            return grad;
        }).ToArray();
    }

    void BuildLighting()
    {
        var o = Transform.NewChild("Lighting", Vector3.Zero);
        Lighting = o.Add<LightMapHandler>();
        Lighting.postProcessVolume = Camera!.Get<PostProcessVolume>();
        var profiles = JsonNode.Parse(SampleFiles.Text("City/profiles.json") ?? "{}") as JsonObject;
        var root = JsonNode.Parse(SampleFiles.Text("City/lighting.json") ?? "{}") as JsonObject;
        if (root?["probes"] is JsonArray probes)
        {
            // The file gives probes relative to the scene. With the root moved but neither turned
            // nor scaled, (1, 2, 3) becomes (2001, 2, 3).
            var pos = probes.Select(p => Transform.LocalToWorld(Vec(p))).ToArray();
            // The full name is needed because the Lighting property hides the engine class here.
            // Probes belong to the engine, not to this scene, and there must be one coefficient
            // set per position; these start as new, unfilled sets.
            Orrin.Rendering.Lighting.Probes = new LightProbes { Positions = pos, Coefficients = pos.Select(_ => new ShOrder2()).ToArray() };
        }
        foreach (var (key, node) in root?["keys"] as JsonObject ?? [])
        {
            if (node is not JsonObject k) continue;
            // File names are built from the key, so "day" loads City/day_light_0.png and
            // City/day_dir_0.png. Adding a key to the JSON means adding both images.
            Lighting.srcLightMapDatas[key] = new Client.Shell.Dictionaries.DictionaryKStringVTexture2D
            {
                ["light_0"] = SampleFiles.Texture("City/" + key + "_light_0.png"),
                ["dir_0"] = SampleFiles.Texture("City/" + key + "_dir_0.png"),
            };
            Lighting.srcEnvironmentColor[key] = Col(k["ambient"]);
            // The profile name falls back to the key itself. If no such profile exists or it
            // cannot be read, the key simply gets no entry.
            if (profiles?[k["profile"]?.GetValue<string>() ?? key] is { } p && PostProcessProfile.FromJson(p.ToJsonString()) is { } profile)
                Lighting.srcPostProcessVolume[key] = profile;
            var lights = new Client.Shell.Dictionaries.DictionaryKStringVLight();
            var objects = new List<Light>();
            foreach (var l in (k["lights"] as JsonArray ?? []).OfType<JsonObject>())
            {
                var lo = Transform.NewChild(key + " light", Vec(l["position"]));
                if (l["euler"] is { } e) lo.Transform.Rotation = Quaternion.FromEuler(Vec(e));
                var light = lo.Add<Light>();
                // Any type but "Point", including a missing one, becomes a directional light.
                light.Kind = l["type"]?.GetValue<string>() == "Point" ? LightKind.Point : LightKind.Directional;
                light.Color = Col(l["color"]);
                light.Intensity = l["intensity"]?.GetValue<float>() ?? 1;
                light.Range = l["range"]?.GetValue<float>() ?? 10;
                // Keyed by name: each light of a key gets its own.
                lights[lo.Name + " " + lights.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)] = light;
                objects.Add(light);
            }
            // The handler and _keyLights hold the same Light objects: the handler's table is for
            // its own use, while the list lets SetLighting toggle them.
            Lighting.srcBakeLightList[key] = lights;
            _keyLights[key] = objects;
        }
        // Runs after the tables for all keys are filled and before the first ChangeLightMap, which
        // SetLighting calls.
        Lighting.Prepare();
    }

    void BuildFog()
    {
        var fogged = Transform.NewChild("FoggedTower", FoggedTowerAt);
        fogged.Transform.LocalScale = new Vector3(1.2f, 3, 1.2f);
        fogged.Draw(Mesh.CreateCube(), new Material(FogShader) { Color = new Color(0.7f, 0.7f, 0.75f) });
        fogged.Add<ObjectFogController>().overridedFromGlobalController = true;
        var global = Transform.NewChild("GlobalFog", Vector3.Zero).Add<GlobalObjectFogController>();
        global.fogColor = new Color(0.55f, 0.68f, 0.82f);
        global.mainColor = Color.White;
        // The tower stands from 0 to 3, above the walkers' heads: its foot is in the fog, its top above it.
        global.fogMinimalHeight = Origin.y + FogFloor;
        global.fogMaximalHeight = Origin.y + FogTop;
        global.fogFalloff = 1;
    }

    /// <summary>Switches the city to a lighting key: light maps, profile, ambient colour, probes, and the key's lights on.</summary>
    public void SetLighting(string key)
    {
        if (Lighting is null) return;
        // Lights of other keys go off in the same pass, so the groups never add up. A key with no
        // lights here turns them all off.
        foreach (var (k, lights) in _keyLights)
            foreach (var l in lights) l.SceneObject.SetActive(k == key);
        Lighting.ChangeLightMap(key);
        LightingKey = key;
        EngineLog.Info("MainCityScene lighting " + key);
    }

    /// <summary>
    /// Timers use unscaled time, so gliding and gradient steps continue at the same pace when the
    /// game's time scale is changed or zero.
    /// </summary>
    protected override void OnFrame()
    {
        // Any key other than "day" leads back to day, so N moves between just two keys even if the
        // file defines more.
        if (Input.WentDown(Key.N)) SetLighting(LightingKey == "day" ? "night" : "day");
        _sinceGlide += Time.UnscaledDelta;
        if (_sinceGlide >= GlideEverySeconds && Rig is not null)
        {
            _sinceGlide = 0;
            // Goes 0, 1, 2 and back to 0, so with a glide every 6 seconds a full round takes about
            // 18.
            _poi = (_poi + 1) % PointsOfInterest.Length;
            Rig.PointToPos(Transform.LocalToWorld(PointsOfInterest[_poi]));
        }
        _sinceFade += Time.UnscaledDelta;
        if (_sinceFade >= 8 && _gradients is not null)
        {
            _sinceFade = 0;
            _gradients.rate = 1;
            _gradients.playFade = true;
            // Advances a quarter of the cycle and wraps below 1: 0.5 gives 0.75, and 0.75 gives 0.
            _gradients.time = (_gradients.time + 0.25f) % 1;
        }
        ReviveZombie();
    }

    /// <summary>The cut-scene loops: at its start the dead zombie stands again, unbloodied, at full opacity.</summary>
    void ReviveZombie()
    {
        if (_cutScene?["open_area"] is not { } s || _zombie is null || _fade is null) return;
        // Passes in the first 0.3 seconds of each 6-second span: a clip time of 12.2 leaves 0.2
        // and goes on, 13 leaves 1 and returns. The 6 is a fixed number here, so a clip of another
        // length needs it changed too.
        if (s.ClipTime % 6 > 0.3f) return;
        var body = _zombie.Find("Body");
        // A hidden body is the sign that the fade has finished. Once shown again it stops this
        // method early, so the reset happens once per loop rather than on each frame of the
        // window.
        if (body is null || body.SceneObject.ActiveSelf) return;
        body.SceneObject.SetActive(true);
        _zombie.Find("shadow")?.SceneObject.SetActive(true);
        // Opacity and the fade's start value are put back together, so the body is visible now and
        // the next fade begins from full.
        _fade.material?.SetFloat("_Alpha", 1);
        _fade.startVal = 1;
    }
}
