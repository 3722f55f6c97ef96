/*
 * Builds a flat grid once and then ripples it on the CPU. OnStart calls Build only when the
 * MeshFilter already has a mesh; Build fills the shared vertex array and sets meshInitialized,
 * without which Wave does nothing. Each frame Wave rewrites the heights, uploads them, then
 * advances the phase and the centre for the next frame.
 */
using Orrin;
using Orrin.Rendering;

namespace Client.Scenes.World;

/// <summary>
/// A rippling ground fog: a (rows + 1) × (cols + 1) grid in x–z whose heights follow a sine wave around a centre that
/// sweeps back and forth along x. The wave advances per frame, not per second (its pace is set for 30 frames a second).
/// </summary>
[OrrinComponent("FogGroundMesh")]
public sealed class FogGroundMesh : Behaviour
{
    public int cellSize = 1;
    public int rowCount = 5;
    public int colCount = 5;
    public MeshFilter? mf;
    public Mesh? mesh;
    public bool meshInitialized;
    public float kk;
    public Vector2 currPt;
    public int apDir = 1;
    public float apSpeed = 0.03f;
    public float waveStep = 0.02f;
    public float waveHeight = 0.25f;
    public float waveMulti = 2;

    Vector3[] _vertices = [];

    protected override void OnStart()
    {
        mf = Get<MeshFilter>();
        mesh = mf?.SharedMesh;
        if (mf is not null && mesh is not null) Build();
    }

    public void Build()
    {
        var cols = Math.Max(1, colCount);
        var rows = Math.Max(1, rowCount);
        var n = (rows + 1) * (cols + 1);
        _vertices = new Vector3[n];
        var uv = new Vector2[n];
        var colors = new Color[n];
        for (var i = 0; i < n; i++)
        {
            int row = i / (cols + 1), col = i % (cols + 1);
            _vertices[i] = new Vector3(col * cellSize, 0, row * cellSize);
            uv[i] = new Vector2((float)col / cols, (float)row / rows);
            // Red rises with the row: 0 on the first, 0.5 on the second, 1 beyond.
            colors[i] = new Color(row == 0 ? 0 : row == 1 ? 0.5f : 1, 0, 0, 0);
        }
        var tri = new int[rows * cols * 6];
        for (var j = 0; j < rows * cols; j++)
        {
            int row = j / cols, col = j % cols, b = col + row * (cols + 1);
            // b is the cell's low corner; with 5 columns, row 1, column 2 gives b = 8 and
            // triangles 8, 14, 9 and 14, 15, 9.
            tri[j * 6] = b; tri[j * 6 + 1] = b + cols + 1; tri[j * 6 + 2] = b + 1;
            tri[j * 6 + 3] = b + cols + 1; tri[j * 6 + 4] = b + cols + 2; tri[j * 6 + 5] = b + 1;
        }
        mesh ??= new Mesh();
        mesh.Vertices = _vertices;
        mesh.Triangles = tri;
        mesh.Uv = uv;
        mesh.Colors = colors;
        meshInitialized = true;
    }

    protected override void OnFrame() => Wave();

    public void Wave()
    {
        if (!meshInitialized || mesh is null) return;
        for (var i = 0; i < _vertices.Length; i++)
        {
            var v = _vertices[i];
            // Distance is taken in x–z, so currPt.y holds a z value.
            var d = MathF.Sqrt((v.x - currPt.x) * (v.x - currPt.x) + (v.z - currPt.y) * (v.z - currPt.y));
            // Sine is shifted from -1..1 to 0..1, so heights stay between 0 and waveHeight.
            _vertices[i] = new Vector3(v.x, waveHeight * (MathF.Sin(d * waveMulti - kk) + 1) / 2, v.z);
        }
        mesh.SetVertices(_vertices);
        kk += waveStep;
        // The direction turns only after an edge is reached, so the centre can overshoot by a
        // step.
        if (currPt.x <= 0) apDir = 1;
        else if (currPt.x > cellSize * colCount) apDir = -1;
        currPt = new Vector2(currPt.x + apSpeed * apDir, currPt.y);
    }
}
