using Client.Shell;
using Orrin;
using Orrin.Rendering;

namespace Client.Scenes.World;

/// <summary>
/// A march line: a textured strip from one map cell to another whose pattern scrolls toward the end, and the army
/// marker child "ArmyObject" that moves along it by server time. Cell (X, Y) sits at (X, −0.5·Y) in the line's space.
/// </summary>
[OrrinComponent("LineSegmentSetting")]
public sealed class LineSegmentSetting : ThreadMonoBehavior
{
    public Vector2 StartCell, EndCell, ServerStartCell, ServerEndCell;
    public Vector2[]? uvList;
    public int LineType = 3;
    public float ShowLength = 4;
    public float LineHeight = 0.112676054f;
    public double Speed = 1.0;
    public float ArmyPos;
    public int LineMaxSpeed = 14;
    public float MaxPos = 1;
    public float StartAlpha = 1, EndAlpha;
    public int ShowType;
    public Transform? ArmyObject;
    public float uvOffset;
    public Vector2 StartPoint, EndPoint, ServerStartPoint, ServerEndPoint;
    public double startTime, endTime, origEndTime;
    public float diatance = 1;
    public float armySpeed;
    public float armySpeedX, armySpeedY;
    public bool VisibleCon = true;

    MeshFilter? mf;
    MeshRenderer? mr;
    readonly Vector2[] _uv4 = new Vector2[4];
    readonly Vector2[] _uv8 = new Vector2[8];
    static readonly int[] s_tri4 = [1, 2, 3, 2, 1, 0];
    static readonly int[] s_tri8 = [1, 2, 3, 2, 1, 0, 5, 6, 7, 6, 5, 4];
    bool _started;

    protected override void OnStart()
    {
        ArmyObject = Transform.Find("ArmyObject");
        mf = Get<MeshFilter>();
        mr = Get<MeshRenderer>();
        if (mf is not null) mf.SharedMesh = new Mesh();
        _started = true;
        positionFilter();
        updateMesh();
    }

    public void SetPosition(float orgX, float orgY, float destX, float destY, float serveOrgY, float serverDestY)
    {
        StartCell = new Vector2(orgX, orgY);
        EndCell = new Vector2(destX, destY);
        ServerStartCell = new Vector2(orgX, serveOrgY);
        ServerEndCell = new Vector2(destX, serverDestY);
        positionFilter();
        if (_started) updateMesh();
    }

    public void SetShowType(int type)
    {
        ShowType = type;
        if (_started) updateMesh();
    }

    static Vector2 NonNegative(Vector2 v) => new(MathF.Max(0, v.x), MathF.Max(0, v.y));

    void positionFilter()
    {
        StartCell = NonNegative(StartCell); EndCell = NonNegative(EndCell);
        ServerStartCell = NonNegative(ServerStartCell); ServerEndCell = NonNegative(ServerEndCell);
        if (EndCell == StartCell) EndCell = new Vector2(EndCell.x + 0.001f, EndCell.y);
        if (ServerEndCell == ServerStartCell) ServerEndCell = new Vector2(ServerEndCell.x + 0.001f, ServerEndCell.y);
        StartPoint = new Vector2(StartCell.x, -0.5f * StartCell.y);
        EndPoint = new Vector2(EndCell.x, -0.5f * EndCell.y);
        diatance = (ServerEndCell - ServerStartCell).Magnitude;
    }

    float Length => (EndPoint - StartPoint).Magnitude;

    /// <summary>4 for the whole line, 8 for the two end pieces, 0 when the form leaves the mesh as it is.</summary>
    int FormVertexCount()
    {
        var l = Length;
        if (ShowType == 0 || l < 2 * ShowLength) return 4;
        return ShowType == 1 ? 8 : 0;
    }

    void FillUv(int count, Vector2[] uv)
    {
        var l = Length;
        var g = l / LineHeight;
        var b = (LineType - 1) * 0.25f;
        var o = uvOffset;
        Vector2 s0 = new(o, b + 0.25f), s1 = new(o, b), e0 = new(g + o, b + 0.25f), e1 = new(g + o, b);
        if (count == 4) { uv[0] = s0; uv[1] = s1; uv[2] = e0; uv[3] = e1; return; }
        float t1 = ShowLength / l, t2 = (l - ShowLength) / l;
        uv[0] = s0; uv[1] = s1;
        uv[2] = Lerp(s0, e0, t1); uv[3] = Lerp(s1, e1, t1);
        uv[4] = Lerp(s0, e0, t2); uv[5] = Lerp(s1, e1, t2);
        uv[6] = e0; uv[7] = e1;
    }

    static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;

    public void updateMesh()
    {
        if (mf is null || !mf.IsAlive) return;
        StartAlpha = Math.Clamp(StartAlpha, 0, 1);
        EndAlpha = Math.Clamp(EndAlpha, 0, 1);
        var count = FormVertexCount();
        if (count == 0) return;
        var d = EndPoint - StartPoint;
        var angle = MathF.Atan2(d.y, d.x) - MathF.PI / 2;
        var n = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (LineHeight / 2);
        Vector2 p0 = StartPoint - n, p1 = StartPoint + n, p2 = p0 + d, p3 = p1 + d;
        var mesh = mf.SharedMesh ??= new Mesh();
        var uv = count == 4 ? _uv4 : _uv8;
        FillUv(count, uv);
        Vector3[] v;
        Vector2[] uv2;
        if (count == 4)
        {
            v = [V(p0), V(p1), V(p2), V(p3)];
            uv2 = [new(1, 0), new(1, 0), new(1, 0), new(1, 0)];
        }
        else
        {
            var l = Length;
            float t1 = ShowLength / l, t2 = (l - ShowLength) / l;
            v = [V(p0), V(p1), V(Lerp(p0, p2, t1)), V(Lerp(p1, p3, t1)), V(Lerp(p0, p2, t2)), V(Lerp(p1, p3, t2)), V(p2), V(p3)];
            Vector2 sa = new(StartAlpha, 0), ea = new(EndAlpha, 0);
            uv2 = [sa, sa, ea, ea, ea, ea, sa, sa];
        }
        mesh.Clear();
        mesh.Vertices = v;
        mesh.Uv = uv;
        mesh.Uv2 = uv2;
        mesh.Triangles = count == 4 ? s_tri4 : s_tri8;
    }

    static Vector3 V(Vector2 p) => new(p.x, p.y, 0);

    public void SetArmyTime(double sT, double eT, double oT, double speed)
    {
        startTime = sT; endTime = eT; origEndTime = oT;
        armySpeed = (float)(speed / 3600 / 1000);
        // In doubles: equal start and end times give an infinite ratio, which the bound then holds at LineMaxSpeed.
        Speed = eT != oT ? Math.Min(LineMaxSpeed, (oT - sT) / (eT - sT)) : 1;
    }

    public override void CustomUpdate()
    {
        if (mf is null || !mf.IsAlive) return;
        if (VisibleCon && (mr is null || !mr.IsAlive || !mr.IsVisible)) return;
        uvOffset -= (float)(Time.Delta * Speed);
        if (uvOffset <= -1000) uvOffset += 1000;
        UpdateLine();
        UpdateArmy();
    }

    void UpdateLine()
    {
        var count = FormVertexCount();
        if (count == 0 || mf!.SharedMesh is not { } mesh || mesh.VertexCount != count) return;
        var uv = count == 4 ? _uv4 : _uv8;
        FillUv(count, uv);
        uvList = uv;
        mesh.SetUv(uv);
    }

    /// <summary>The share of the march still ahead at server time now (ms): 1 at the start, 0 at the end.</summary>
    public float RemainingShare(double now)
    {
        double f;
        if (startTime >= endTime) f = 1;
        else if (endTime < now) f = 0;
        else f = armySpeed * (endTime - now) / diatance;
        return (float)Math.Clamp(f, 0, 1);
    }

    /// <summary>The marker on the line at server time now, in world space: the line's points are in its object
    /// space, so they go through its transform (the marker is right wherever the line object sits).</summary>
    public Vector3 MarkerPosition(double now)
    {
        var p = Lerp(EndPoint, StartPoint, RemainingShare(now));
        var w = Transform.LocalToWorld(new Vector3(p.x, p.y, 0));
        return new Vector3(w.x, w.y, Transform.Position.z - 0.1f);
    }

    void UpdateArmy()
    {
        if (ArmyObject is null || !ArmyObject.SceneObject.IsAlive) return;
        ArmyObject.Position = MarkerPosition(ServerTimeManager.instance.curTime);
    }
}
