using Client.Shell;
using Orrin;
using System.Globalization;
using Client.Scenes.World;
using Orrin.Rendering;

namespace Client.Samples.WorldMap;

/// <summary>
/// The world-map sample scene, built when its scene file's root wakes: an orthographic view of diamond tiles,
/// decorations and buildings from the generated atlas, animated fires and flags, a march line scrolling between
/// two cells with an army marker moving by the server clock, the fog overlay and expiring fog patches. A drag pans
/// the map, the wheel zooms and a click highlights the picked diamond. The cells the view reaches are asked of the
/// game server through the cell cache; the scripts send the request and hand the answer back (<see cref="ShowCell"/>).
/// </summary>
[OrrinComponent("WorldMapScene")]
public sealed class WorldMapScene : Behaviour
{
    /// <summary>Where the map's root is put, away from the few units around the origin that the UI camera sees.</summary>
    public static readonly Vector3 Origin = new(1000, 1000, 0);
    public const int CameraOrder = 10;
    public const string AtlasJson = "WorldMap/worldmap_atlas.json";
    public const string TileTexUrl = "WorldMap/tile_tex.json";
    public const float StartHalfHeight = 4;
    public static readonly Vector2 StartCell = new(20, 40);
    public static readonly Color Background = new(0.08f, 0.1f, 0.12f);
    /// <summary>The sprite sheet of the buildings the scripts load through the map controller.</summary>
    public const string SpriteSheet = "WorldMap/map_sprites.png";
    /// <summary>Seconds each frame of an animated building sprite shows.</summary>
    public const float BuildingFrameTime = 0.5f;

    public static WorldMapScene? Current { get; private set; }

    public Camera? Camera { get; private set; }
    public WorldMapController? Controller { get; private set; }
    public MapView? View { get; private set; }
    public LineSegmentSetting? March { get; private set; }
    public Vector2 HighlightedCell { get; private set; } = new(-1, -1);
    public int ShownBuildings => _buildings.Count;
    /// <summary>The keys of the cells that show a building.</summary>
    public IEnumerable<int> BuildingCells => _buildings.Keys;
    /// <summary>The buildings shown, by cell key.</summary>
    public IReadOnlyDictionary<int, Transform> Buildings => _buildings;
    /// <summary>Whether the buildings' sprite sheet has loaded: from then on buildings are sprite-renderer quads.</summary>
    public bool SpritesReady { get; private set; }

    SceneObject? _atlas, _marks;
    Transform? _highlight;
    readonly Dictionary<int, Transform> _buildings = new();
    readonly Dictionary<int, int> _buildingTypes = new();
    Material? _spriteMaterial;
    readonly List<int> _requested = new();
    Vector2 _pressAt;
    Vector2 _lastPointer;
    bool _dragging, _pressed;
    float _sincePatch;
    int _patchCount;

    protected override void OnCreate()
    {
        Current = this;
        Transform.Position = Origin;
        var json = SampleFiles.Text(AtlasJson) ?? "";
        _atlas = AtlasTemplate("WorldMapAtlas", SampleFiles.Texture("WorldMap/worldmap_atlas.png"), json);
        _marks = AtlasTemplate("WorldMapMarks", SampleFiles.Texture("WorldMap/marks_atlas.png"), SampleFiles.Text("WorldMap/marks_atlas.json") ?? "");
        Controller = SceneObject.Add<WorldMapController>();
        BuildCamera();
        View = new MapView(Transform, _atlas, MapLayout.Load(TileTexUrl));
        BuildHighlight();
        BuildAnimated();
        BuildMarch();
        BuildBirds();
        BuildFog();
        MapCellDataManager.GetInstance().Init(keys => _requested.AddRange(keys));
        ShowView();
        EngineLog.Info("WorldMapScene built");
    }

    protected override void OnDestroy()
    {
        MapCellDataManager.GetInstance().EndTimer();
        if (Current == this) Current = null;
    }

    SceneObject AtlasTemplate(string name, Texture2D texture, string json)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(Transform, false);
        var pack = o.Add<TexturePackMaterial>();
        pack.material = new Material("Orrin/Unlit Transparent", texture) { Name = name };
        pack.textureJsonConfig = json;
        o.SetActive(false);
        return o;
    }

    void BuildCamera()
    {
        var start = MapView.CellPosition((int)StartCell.x, (int)StartCell.y, 0);
        var o = Transform.NewChild("MapCamera", new Vector3(start.x, start.y, -60));
        Camera = o.Add<Camera>();
        Camera.Order = CameraOrder;
        Camera.Orthographic = true;
        Camera.OrthoHalfHeight = StartHalfHeight;
        Camera.Near = 0.1f;
        Camera.Far = 200;
        Camera.ClearColor = Background;
    }

    void BuildHighlight()
    {
        var o = Transform.NewChild("Highlight", Vector3.Zero);
        var t = o.Add<QuadTile>();
        t.TexturePackPrefab = _marks;
        t.TileResName = "highlight";
        t.ReInit();
        _highlight = o.Transform;
        o.SetActive(false);
    }

    /// <summary>Fires and flags near the start: quads stepping through numbered frames.</summary>
    void BuildAnimated()
    {
        string[] fire = Enumerable.Range(0, 8).Select(i => "fire_" + i.ToString(CultureInfo.InvariantCulture)).ToArray();
        string[] flag = Enumerable.Range(0, 4).Select(i => "flag_" + i.ToString(CultureInfo.InvariantCulture)).ToArray();
        (int x, int y, string[] names, int fps)[] spots = [(18, 38, fire, 12), (23, 41, fire, 9), (21, 43, flag, 6), (16, 42, flag, 8)];
        foreach (var (x, y, names, fps) in spots)
        {
            var o = Transform.NewChild("Animated " + names[0], MapView.CellPosition(x, y, -0.05f));
            var q = o.Add<QuadSprite>();
            q.TexturePackPrefab = _atlas;
            q.SpriteNames = names;
            q.FPS = fps;
            q.PixelsPreUnit = 64;
            q.IsCenterSourceOrigin = true;
            q.ReInit();
        }
    }

    /// <summary>Birds flapping across the map above the terrain (bird effect quads), drifting with the view.</summary>
    void BuildBirds()
    {
        string[] frames = Enumerable.Range(0, 4).Select(i => "bird_" + i.ToString(CultureInfo.InvariantCulture)).ToArray();
        var flock = Transform.NewChild("Birds", Vector3.Zero);
        var flight = flock.Add<SampleBirdFlight>();
        flight.View = Camera;
        for (var i = 0; i < 3; i++)
        {
            var o = new SceneObject("Bird " + i.ToString(CultureInfo.InvariantCulture));
            o.Transform.SetParent(flock.Transform, false);
            var q = o.Add<BirdEffectQuadSprite>();
            q.TexturePackPrefab = _atlas;
            q.SpriteNames = frames;
            q.FPS = 8 + i;
            q.PixelsPreUnit = 48;
            q.IsCenterSourceOrigin = true;
            q.ReInit();
            // Over the map's quads, which share its material and would otherwise be ordered by distance alone.
            o.Get<MeshRenderer>()!.SortingOrder = 10;
            flight.Add(o.Transform, new Vector2(-2.5f + i * 1.2f, 1.5f - i * 1.4f));
        }
        Birds = flight;
    }

    /// <summary>The bird effect quads' flight.</summary>
    public SampleBirdFlight? Birds { get; private set; }

    void BuildMarch()
    {
        var o = Transform.NewChild("MarchLines", Vector3.Zero);
        var line = new SceneObject("March");
        line.Transform.SetParent(o.Transform, false);
        line.Add<MeshFilter>();
        var lineTex = SampleFiles.Texture("WorldMap/march_line.png", wrap: Orrin.Rendering.WrapMode.Repeat);
        line.Add<MeshRenderer>().SharedMaterial = new Material("WorldMap/MarchLine", lineTex);
        var army = new SceneObject("ArmyObject");
        army.Transform.SetParent(line.Transform, false);
        var q = army.Add<QuadSprite>();
        q.TexturePackPrefab = _atlas;
        q.SpriteNames = ["army"];
        q.PixelsPreUnit = 96;
        q.IsCenterSourceOrigin = true;
        q.ReInit();
        March = line.Add<LineSegmentSetting>();
        March.LineType = 3;
        March.SetPosition(17, 37, 25, 45, 37, 45);
        o.Add<LineSegmentController>().FollowCamera = Camera;
    }

    void BuildFog()
    {
        var o = new SceneObject("FogOverlay");
        o.Transform.SetParent(Camera!.Transform, false);
        o.Transform.LocalPosition = new Vector3(0, 0, 2);
        o.Add<MeshFilter>();
        var fogTex = new Texture2D(2, 2);
        for (var i = 0; i < 4; i++) fogTex.SetPixel(i % 2, i / 2, new Color32(200, 210, 230, 28));
        o.Add<MeshRenderer>().SharedMaterial = new Material("Orrin/Unlit Transparent", fogTex);
        o.Add<WorldMapFogController>().worldCamera = Camera;
    }

    /// <summary>A grey patch over a cell near the view's centre that lifts after a few seconds.</summary>
    void AddPatch()
    {
        var c = CameraCell();
        var x = (int)c.x + (_patchCount * 7 % 9) - 4;
        var y = (int)c.y + (_patchCount * 5 % 11) - 5;
        if (((x + y) & 1) != 0) y++;
        _patchCount++;
        var o = Transform.NewChild("FogPatch", MapView.CellPosition(x, y, -0.5f));
        o.Transform.LocalScale = new Vector3(2, 1, 1);
        o.Add<MeshFilter>();
        o.Add<MeshRenderer>().SharedMaterial = new Material("Orrin/Unlit Transparent") { Color = new Color(1, 1, 1, 0.55f) };
        var p = o.Add<FogElementSetting>();
        p.mValue = 0.55f;
        p.delayTime = 4;
    }

    /// <summary>The map cell under the camera's centre.</summary>
    public Vector2 CameraCell()
    {
        var p = Camera!.Transform.LocalPosition;
        return GeomUtil.WorldPosToCellPos(p.x, p.y, 1, 0.5f);
    }

    protected override void OnFrame()
    {
        if (Camera is null) return;
        HandleInput();
        ShowView();
        _sincePatch += Time.Delta;
        if (_sincePatch >= 1.5f) { _sincePatch = 0; AddPatch(); }
        RestartMarchWhenDone();
    }

    void HandleInput()
    {
        var pointer = Input.PointerPosition;
        if (Input.ButtonWentDown(0)) { _pressed = true; _dragging = false; _pressAt = _lastPointer = pointer; }
        if (_pressed && Input.IsButtonDown(0))
        {
            if ((pointer - _pressAt).Magnitude > 4) _dragging = true;
            if (_dragging) Pan(pointer - _lastPointer);
            _lastPointer = pointer;
        }
        if (_pressed && Input.ButtonWentUp(0))
        {
            _pressed = false;
            if (!_dragging) Pick(pointer);
        }
        if (Input.Wheel != 0)
            Camera!.OrthoHalfHeight = Math.Clamp(Camera.OrthoHalfHeight * MathF.Pow(0.9f, Input.Wheel), 2, 12);
    }

    /// <summary>Moves the map with the pointer: the camera goes the other way by the same number of world units.</summary>
    public void Pan(Vector2 pixels)
    {
        var perPixel = 2 * Camera!.OrthoHalfHeight / Math.Max(1, Camera.PixelHeight);
        var p = Camera.Transform.LocalPosition;
        var x = Math.Clamp(p.x - pixels.x * perPixel, 0, MapLayout.MapColumns - 1);
        var y = Math.Clamp(p.y - pixels.y * perPixel, -0.5f * (MapLayout.MapRows - 1), 0);
        Camera.Transform.LocalPosition = new Vector3(x, y, p.z);
    }

    public void Pick(Vector2 screen)
    {
        var world = Camera!.ScreenToWorld(new Vector3(screen.x, screen.y, 0));
        var local = Transform.WorldToLocal(world);
        var cell = GeomUtil.WorldPosToCellPos(local.x, local.y, 1, 0.5f);
        if (!MapLayout.InMap((int)cell.x, (int)cell.y)) return;
        HighlightedCell = cell;
        _highlight!.LocalPosition = MapView.CellPosition((int)cell.x, (int)cell.y, -0.01f);
        _highlight.SceneObject.SetActive(true);
        EngineLog.Info("WorldMapScene picked " + cell.x.ToString(CultureInfo.InvariantCulture) + ":" + cell.y.ToString(CultureInfo.InvariantCulture));
    }

    void ShowView()
    {
        var cam = Camera!;
        var p = cam.Transform.LocalPosition;
        var h = cam.OrthoHalfHeight;
        var w = h * cam.Aspect;
        View!.Show(p.x - w, p.x + w, p.y - h, p.y + h);
        var (x0, x1, y0, y1) = MapView.Range(p.x - w, p.x + w, p.y - h, p.y + h);
        AskForCells(x0, x1, y0, y1);
    }

    int _askedX0 = int.MinValue, _askedY0;
    readonly List<int> _keys = new();

    /// <summary>The cells of the view go to the cell cache, which asks for the stale ones once a second.</summary>
    void AskForCells(int x0, int x1, int y0, int y1)
    {
        // In steps of a few cells, so a slow pan does not ask again every frame.
        int bx = x0 >> 2, by = y0 >> 2;
        if (bx == _askedX0 && by == _askedY0) return;
        (_askedX0, _askedY0) = (bx, by);
        _keys.Clear();
        for (var y = Math.Max(0, y0); y <= Math.Min(MapLayout.MapRows - 1, y1); y++)
            for (var x = Math.Max(0, x0); x <= Math.Min(MapLayout.MapColumns - 1, x1); x++)
                if (MapLayout.InMap(x, y)) _keys.Add(GeomUtil.ConvertPointToKey(x, y));
        MapCellDataManager.GetInstance().addToWait(_keys);
    }

    /// <summary>The cell keys the cache wants asked for since the last call, as "key,key,…" (empty when none): the
    /// scripts send them to the game server.</summary>
    public string TakeRequestedCells()
    {
        if (_requested.Count == 0) return "";
        var s = string.Join(",", _requested.Select(k => k.ToString(CultureInfo.InvariantCulture)));
        _requested.Clear();
        return s;
    }

    /// <summary>The server's answer for one cell: what stands there (0 nothing, 1 town, 2 fort, 3 camp, 4 field).</summary>
    public void ShowCell(int x, int y, int elemType)
    {
        var key = GeomUtil.ConvertPointToKey(x, y);
        MapCellDataManager.GetInstance().PushChangeCellData(new MapElementVO { x = x, y = y, elemType = elemType, width = 1, height = 1 });
        if (_buildings.ContainsKey(key) || elemType <= 0 || !MapLayout.InMap(x, y)) return;
        _buildingTypes[key] = elemType;
        _buildings[key] = SpritesReady ? SpriteBuilding(x, y, elemType) : QuadBuilding(x, y, elemType);
    }

    static string BuildingName(int elemType) => elemType switch { 1 => "town", 2 => "fort", 3 => "camp", _ => "field" };

    /// <summary>The sheet's sprite names of a building, as the map controller keys them: a town's windows blink.</summary>
    public static string[] BuildingSprites(int elemType) => elemType == 1 ? ["town_0.png", "town_1.png"] : [BuildingName(elemType) + ".png"];

    /// <summary>The scripts' callback once the sprite sheet has loaded: the buildings shown so far become sprites.</summary>
    public void UseSpriteSheet()
    {
        if (SpritesReady) return;
        SpritesReady = true;
        foreach (var key in _buildings.Keys.ToArray())
        {
            EngineObject.Destroy(_buildings[key].SceneObject);
            _buildings[key] = SpriteBuilding(key >> 16, key & 0xFFFF, _buildingTypes[key]);
        }
        EngineLog.Info("WorldMapScene buildings from the sprite sheet");
    }

    /// <summary>A building drawn by a sprite renderer, its frames stepped by the map's update registry.</summary>
    Transform SpriteBuilding(int x, int y, int elemType)
    {
        var o = Transform.NewChild("Building " + BuildingName(elemType), MapView.CellPosition(x, y, -0.03f));
        var r = o.Add<SpriteRenderer>();
        r.SharedMaterial = _spriteMaterial ??= new Material("Orrin/Unlit Transparent") { Name = "WorldMapSprites" };
        var b = o.Add<WorldMapBaseSprite>();
        b.spriteRenderer = r;
        b.frameTime = BuildingFrameTime;
        b.ChangeSprite(BuildingSprites(elemType));
        return o.Transform;
    }

    /// <summary>A building as an atlas quad, until the sprite sheet has loaded.</summary>
    Transform QuadBuilding(int x, int y, int elemType)
    {
        var name = BuildingName(elemType);
        var o = Transform.NewChild("Building " + name, MapView.CellPosition(x, y, -0.03f));
        var q = o.Add<QuadSprite>();
        q.TexturePackPrefab = _atlas;
        q.SpriteNames = [name];
        q.PixelsPreUnit = 80;
        q.ReInit();
        // Standing on the cell: the pivot near the foot of the picture.
        if (q.TextureConfig?.GetFrameInfoByName(name) is { } f)
        {
            q.SourceOrigin = new Vector2(f.source_w / 2, f.source_h - 8);
            q.UpdateMesh(false);
        }
        return o.Transform;
    }

    /// <summary>The army marches 60 s by the server clock, then starts again from the first cell.</summary>
    void RestartMarchWhenDone()
    {
        var now = ServerTimeManager.instance.curTime;
        if (March is null || now <= 0) return;
        if (March.endTime > 0 && now <= March.endTime) return;
        // The server's path in 60 s: its length in cells × 60 cells an hour.
        March.SetArmyTime(now, now + 60000, now + 60000, March.diatance * 60.0);
    }
}
