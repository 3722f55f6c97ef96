using Orrin;
using Orrin.Rendering;

namespace Client.Scenes.World;

/// <summary>
/// Steps the uvs of a standard quad (vertices bottom-left, top-right, bottom-right, top-left) through a grid of
/// equal cells of its main texture, every 1/<see cref="Fps"/> s while its renderer is seen; it resumes where it stopped.
/// </summary>
[OrrinComponent("QuadUVAnimation")]
public sealed class QuadUVAnimation : Behaviour
{
    public int TileWidth = 128, TileHeight = 128;
    public int Fps = 30;
    public int StartX, StartY;
    public int OffsetIndex;
    public int Rows = 1;
    public int Cols = 1;
    public int TileCount = 1;
    public bool IsLoop = true;
    public bool isInizialised;
    public float deltaFps;
    public int frameIndex;
    public bool isVisible;
    public bool isCorutineStarted;
    public int TextureWidth, TextureHeight;
    public float UVTileWidth, UVTileHeight, UVStartX, UVStartY;
    public Mesh? quadMesh;

    double _wait;

    protected override void OnCreate()
    {
        Init();
        isInizialised = true;
    }

    protected override void OnEnable()
    {
        if (isInizialised) Init();
        isVisible = true;
    }

    protected override void OnDisable()
    {
        isVisible = false;
        isCorutineStarted = false;
    }

    public void UpdateProperty() => Init();

    void Init()
    {
        deltaFps = Fps > 0 ? 1f / Fps : float.PositiveInfinity;
        // Without a main texture the grid is read against a 1 × 1 texture rather than failing the set-up.
        var tex = Get<Renderer>()?.SharedMaterial?.MainTexture;
        TextureWidth = tex is { Width: > 0 } ? tex.Width : 1;
        TextureHeight = tex is { Height: > 0 } ? tex.Height : 1;
        UVTileWidth = (float)TileWidth / TextureWidth;
        UVTileHeight = (float)TileHeight / TextureHeight;
        UVStartX = (float)StartX / TextureWidth;
        UVStartY = 1f - (float)StartY / TextureHeight;
        quadMesh = Get<MeshFilter>()?.SharedMesh;
    }

    /// <summary>The grid cell (row, column) of a frame; a grid of no columns is read as one column.</summary>
    public (int row, int col) CellOf(int frame)
    {
        var cols = Math.Max(1, Cols);
        var n = frame + OffsetIndex;
        return (n / cols, n % cols);
    }

    public void UpdateFrame()
    {
        if (frameIndex >= TileCount) frameIndex = 0;
        var (row, col) = CellOf(frameIndex);
        var u = UVStartX + UVTileWidth * col;
        var v = UVStartY - UVTileHeight - UVTileHeight * row;
        if (quadMesh is not null && quadMesh.IsAlive && quadMesh.VertexCount >= 4)
        {
            var uv = quadMesh.Uv;
            if (uv.Length < 4) uv = new Vector2[quadMesh.VertexCount];
            uv[0] = new Vector2(u, v);
            uv[1] = new Vector2(u + UVTileWidth, v + UVTileHeight);
            uv[2] = new Vector2(u + UVTileWidth, v);
            uv[3] = new Vector2(u, v + UVTileHeight);
            quadMesh.Uv = uv;
        }
        frameIndex++;
    }

    bool Seen => Get<Renderer>() is { } r && r.IsVisible;

    protected override void OnFrame()
    {
        // The stepping task: starts when seen, shows a cell at once, then one every deltaFps; it stops when not seen.
        if (!isVisible || !Seen) { isCorutineStarted = false; return; }
        if (!isCorutineStarted)
        {
            if (!IsLoop && frameIndex == TileCount) return;
            isCorutineStarted = true;
            _wait = 0;
            UpdateFrame();
            return;
        }
        if (!IsLoop && frameIndex == TileCount) { isCorutineStarted = false; return; }
        _wait += Time.Delta;
        while (_wait >= deltaFps && (IsLoop || frameIndex != TileCount))
        {
            _wait -= deltaFps;
            UpdateFrame();
        }
    }
}
