using BenchmarkDotNet.Attributes;
using Client.Samples.WorldMap;
using Client.Scenes.World;
using Orrin;
using Orrin.Rendering;

namespace WorldMapBench;

/// <summary>
/// One frame of panning the world map (Columns × 2·Columns diamond rows: 10,000 cells at 100 columns), the camera
/// sweeping across 100 × 200 cells of it and back over 600 frames. The map's way: tiles and decorations from pools kept per
/// picture, only the cells in view shown, animated fires stepped by the quad registry and a march line scrolling.
/// The plain way: every cell of the map kept as a sprite, left to the engine's culling. Both run the engine's whole
/// frame (visibility, sorting, the draw list) on a headless host of their own.
/// </summary>
[MemoryDiagnoser]
public class WorldMapBenchmarks
{
    public const int Frames = 600;
    const float HalfHeight = 4;

    [Params(100, 200)]
    public int Columns;

    int Rows => Columns * 2;

    /// <summary>Scene objects under each map's root after its last setup, pooled ones included.</summary>
    public static readonly Dictionary<(string Map, int Columns), int> LiveObjects = new();

    HeadlessHost _host = null!;
    Camera _cam = null!;
    MapView _view = null!;
    MapLayout _layout = null!;
    SceneObject _mapRoot = null!, _plainRoot = null!;
    Sprite[] _terrainSprites = null!;
    int _frame;

    MapLayout Layout()
    {
        var raw = new List<byte>(System.Text.Encoding.ASCII.GetBytes("64 64\n"));
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++) raw.Add((byte)((x * 7 + y * 3) % 11 < 7 ? 0 : (x + y) % 3 + 1));
        return new MapLayout(raw.ToArray(), ["grass", "sand", "water", "rock"], Columns, Rows);
    }

    static string Atlas()
    {
        string F(string n, int x, int y, int w, int h) => string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"\"{n}\":{{\"frame\":{{\"x\":{x},\"y\":{y},\"w\":{w},\"h\":{h}}},\"rotated\":false,\"trimmed\":false,\"spriteSourceSize\":{{\"x\":0,\"y\":0,\"w\":{w},\"h\":{h}}},\"sourceSize\":{{\"w\":{w},\"h\":{h}}}}}");
        string[] frames = [F("grass", 0, 0, 256, 128), F("sand", 256, 0, 256, 128), F("water", 0, 128, 256, 128), F("rock", 256, 128, 256, 128),
            F("tree", 0, 256, 40, 60), F("stone", 64, 256, 41, 21), .. Enumerable.Range(0, 8).Select(i => F("fire_" + i, i * 32, 320, 32, 48))];
        return "{\"frames\":{" + string.Join(",", frames) + "},\"meta\":{\"size\":{\"w\":512,\"h\":512}}}";
    }

    void Host()
    {
        _host = new HeadlessHost();
        _host.SetScreenSize(480, 800);
        var camObj = new SceneObject("cam");
        _cam = camObj.Add<Camera>();
        _cam.Orthographic = true;
        _cam.OrthoHalfHeight = HalfHeight;
        _cam.Near = 0.1f;
        _cam.Far = 200;
        _frame = 0;
    }

    [GlobalSetup(Target = nameof(MapFrame))]
    public void SetupMap()
    {
        Host();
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
        // Warm the map's pools with one whole sweep.
        for (var i = 0; i < Frames; i++) MapFrame();
        _frame = 0;
        LiveObjects[("pooled", Columns)] = Below(_mapRoot.Transform);
    }

    [GlobalSetup(Target = nameof(PlainFrame))]
    public void SetupPlain()
    {
        Host();
        var tex = new Texture2D(512, 512);
        _layout = Layout();
        // The plain way: every cell of the map as a sprite.
        _terrainSprites = _layout.Terrains.Select(_ => new Sprite(tex, new Rect(0, 0, 256, 128), new Vector2(0.5f, 0.5f), 128)).ToArray();
        _plainRoot = new SceneObject("plain");
        for (var y = 0; y < Rows; y++)
            for (var x = y & 1; x < Columns; x += 2)
            {
                var o = new SceneObject("cell");
                o.Transform.SetParent(_plainRoot.Transform, false);
                o.Transform.LocalPosition = MapView.CellPosition(x, y, 0);
                o.Add<SpriteRenderer>().Sprite = _terrainSprites[Array.IndexOf(_layout.Terrains, _layout.TerrainAt(x, y))];
            }
        _host.Step();
        LiveObjects[("kept", Columns)] = Below(_plainRoot.Transform);
    }

    static int Below(Transform t)
    {
        var n = 1;
        for (var i = 0; i < t.ChildCount; i++) n += Below(t.GetChild(i));
        return n;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>
    /// The camera's point at a frame: diagonally across 90 columns and 190 rows and back in 600 frames, from the
    /// map's top left, at the same speed on every map size, so that each frame brings the same cells into view.
    /// </summary>
    static Vector3 CameraAt(int frame)
    {
        var t = frame % Frames / (float)Frames;
        var s = t < 0.5f ? t * 2 : 2 - t * 2;
        return new Vector3(5 + s * 90, -0.5f * (5 + s * 190), -60);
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
        _cam.Transform.Position = CameraAt(_frame++);
        _host.Step();
        return _host.RenderLog.Last!.Commands.Count;
    }
}
