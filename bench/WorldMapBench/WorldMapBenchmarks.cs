using BenchmarkDotNet.Attributes;
using Client.Samples.WorldMap;
using Client.Scenes.World;
using Orrin;
using Orrin.Rendering;

namespace WorldMapBench;

/// <summary>
/// One frame of panning the 10,000-cell world map (100 columns × 200 rows), the camera sweeping across the map and
/// back over 600 frames. The map's way: tiles and decorations from pools kept per picture, only the cells in view
/// shown, animated fires stepped by the quad registry and a march line scrolling. The plain way: the same visible
/// tiles drawn as new sprite objects each frame (no pool), with every cell of the map kept as a sprite (no culling
/// by the map). Both run the engine's whole frame (visibility, sorting, the draw list) on the headless host.
/// </summary>
[MemoryDiagnoser]
public class WorldMapBenchmarks
{
    public const int Frames = 600;
    const float HalfHeight = 4;

    HeadlessHost _host = null!;
    Camera _cam = null!;
    MapView _view = null!;
    MapLayout _layout = null!;
    SceneObject _mapRoot = null!, _plainRoot = null!;
    Sprite[] _terrainSprites = null!;
    readonly List<SceneObject> _plainShown = new();
    int _frame;

    static MapLayout Layout()
    {
        var raw = new List<byte>(System.Text.Encoding.ASCII.GetBytes("64 64\n"));
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++) raw.Add((byte)((x * 7 + y * 3) % 11 < 7 ? 0 : (x + y) % 3 + 1));
        return new MapLayout(raw.ToArray(), ["grass", "sand", "water", "rock"]);
    }

    static string Atlas()
    {
        string F(string n, int x, int y, int w, int h) => string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"\"{n}\":{{\"frame\":{{\"x\":{x},\"y\":{y},\"w\":{w},\"h\":{h}}},\"rotated\":false,\"trimmed\":false,\"spriteSourceSize\":{{\"x\":0,\"y\":0,\"w\":{w},\"h\":{h}}},\"sourceSize\":{{\"w\":{w},\"h\":{h}}}}}");
        string[] frames = [F("grass", 0, 0, 256, 128), F("sand", 256, 0, 256, 128), F("water", 0, 128, 256, 128), F("rock", 256, 128, 256, 128),
            F("tree", 0, 256, 40, 60), F("stone", 64, 256, 41, 21), .. Enumerable.Range(0, 8).Select(i => F("fire_" + i, i * 32, 320, 32, 48))];
        return "{\"frames\":{" + string.Join(",", frames) + "},\"meta\":{\"size\":{\"w\":512,\"h\":512}}}";
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.SetScreenSize(480, 800);
        var camObj = new SceneObject("cam");
        _cam = camObj.Add<Camera>();
        _cam.Orthographic = true;
        _cam.OrthoHalfHeight = HalfHeight;
        _cam.Near = 0.1f;
        _cam.Far = 200;
        var tex = new Texture2D(512, 512);
        _mapRoot = new SceneObject("map");
        var atlas = new SceneObject("atlas");
        var pack = atlas.Add<TexturePackMaterial>();
        pack.material = new Material("Orrin/Unlit Transparent", tex) { Name = "BenchAtlas" };
        pack.textureJsonConfig = Atlas();
        atlas.SetActive(false);
        _layout = Layout();
        _view = new MapView(_mapRoot.Transform, atlas, _layout);
        // Animated fires and a march line, as on the map.
        for (var i = 0; i < 20; i++)
        {
            var o = new SceneObject("fire");
            o.Transform.SetParent(_mapRoot.Transform, false);
            o.Transform.LocalPosition = MapView.CellPosition(i * 5, i * 10, -0.05f);
            var q = o.Add<QuadSprite>();
            q.TexturePackPrefab = atlas;
            q.SpriteNames = Enumerable.Range(0, 8).Select(k => "fire_" + k).ToArray();
            q.ReInit();
        }
        var line = new SceneObject("line");
        line.Add<MeshFilter>();
        line.Add<MeshRenderer>().SharedMaterial = new Material("Orrin/Unlit Transparent");
        var march = line.Add<LineSegmentSetting>();
        march.VisibleCon = false;
        _host.Step();
        march.SetPosition(2, 2, 90, 190, 2, 190);

        // The plain way: every cell of the map as a sprite, and the visible ones drawn again as new sprites.
        _terrainSprites = _layout.Terrains.Select(_ => new Sprite(tex, new Rect(0, 0, 256, 128), new Vector2(0.5f, 0.5f), 128)).ToArray();
        _plainRoot = new SceneObject("plain");
        for (var y = 0; y < MapLayout.MapRows; y++)
            for (var x = y & 1; x < MapLayout.MapColumns; x += 2)
            {
                var o = new SceneObject("cell");
                o.Transform.SetParent(_plainRoot.Transform, false);
                o.Transform.LocalPosition = MapView.CellPosition(x, y, 0);
                o.Add<SpriteRenderer>().Sprite = _terrainSprites[Array.IndexOf(_layout.Terrains, _layout.TerrainAt(x, y))];
            }
        _plainRoot.SetActive(false);
        // Warm the map's pools with one whole sweep.
        for (var i = 0; i < Frames; i++) MapFrame();
        _frame = 0;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>The camera's point at a frame: across the map and back, diagonally, in 600 frames.</summary>
    static Vector3 CameraAt(int frame)
    {
        var t = frame % Frames / (float)Frames;
        var s = t < 0.5f ? t * 2 : 2 - t * 2;
        return new Vector3(5 + s * (MapLayout.MapColumns - 10), -0.5f * (5 + s * (MapLayout.MapRows - 10)), -60);
    }

    (float l, float r, float b, float t) ViewRect()
    {
        var p = _cam.Transform.Position;
        var w = HalfHeight * _cam.Aspect;
        return (p.x - w, p.x + w, p.y - HalfHeight, p.y + HalfHeight);
    }

    [Benchmark]
    public int MapFrame()
    {
        if (!_mapRoot.ActiveSelf) { _plainRoot.SetActive(false); _mapRoot.SetActive(true); }
        _cam.Transform.Position = CameraAt(_frame++);
        var (l, r, b, t) = ViewRect();
        _view.Show(l, r, b, t);
        ThreadMonoBehaviorStep();
        _host.Step();
        WorldMapUpdateManager.Update();
        return _view.ShownTiles;
    }

    static void ThreadMonoBehaviorStep() => Client.Shell.ThreadMonoBehavior.StaticUpdate();

    [Benchmark(Baseline = true)]
    public int PlainFrame()
    {
        if (!_plainRoot.ActiveSelf) { _mapRoot.SetActive(false); _plainRoot.SetActive(true); }
        _cam.Transform.Position = CameraAt(_frame++);
        var (l, r, b, t) = ViewRect();
        foreach (var o in _plainShown) EngineObject.DestroyNow(o);
        _plainShown.Clear();
        var (x0, x1, y0, y1) = MapView.Range(l, r, b, t);
        for (var y = Math.Max(0, y0); y <= Math.Min(MapLayout.MapRows - 1, y1); y++)
            for (var x = Math.Max(0, x0); x <= Math.Min(MapLayout.MapColumns - 1, x1); x++)
            {
                if (!MapLayout.InMap(x, y)) continue;
                var o = new SceneObject("shown");
                o.Transform.Position = MapView.CellPosition(x, y, -0.001f);
                o.Add<SpriteRenderer>().Sprite = _terrainSprites[Array.IndexOf(_layout.Terrains, _layout.TerrainAt(x, y))];
                _plainShown.Add(o);
            }
        _host.Step();
        return _plainShown.Count;
    }
}
