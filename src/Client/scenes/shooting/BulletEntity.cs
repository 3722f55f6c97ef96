/*
 * Moves a pooled bullet along a parabola computed from elapsed flight time instead of by physics.
 * ReadyShot arms it while it is held, Shot fixes the start point, flight time and launch speed,
 * and OnFrame then drives FrameStep until the time runs out or the bullet is recycled.
 * GetFlyPosition serves both the bullet and its tail, so the tail lies on the current arc. Recycle
 * collapses the tail before the base class parks the bullet.
 */
using Orrin;
using Orrin.Rendering;

namespace Client.Scenes.Shooting;

/// <summary>
/// The ballistic bullet: flies an arc to its aim point in a time fixed at the shot (distance / flyTimeDamp),
/// following a moving target by recomputing the arc each frame, and draws a tail of two crossed ribbons.
/// </summary>
[OrrinComponent("BulletEntity")]
public class BulletEntity : BulletBase
{
    public const int TailPairs = 8;

    public float gravity = -1;
    public float flyTimeDamp = 1.5f;
    public bool isThrowWall;
    public float tailTimePercent = 0.3f;
    public float startTailTimeOffset;
    public int sizePow = 1;
    public float sizeScale = 5;
    public float maxTailTime = 9999;
    bool _isReady;
    /// <summary>
    /// True from ReadyShot until Recycle; _isReady separates the held phase from the flight.
    /// </summary>
    bool _isAlive;
    public MeshFilter? tail;
    Mesh? _tailMesh;
    /// <summary>
    /// A time in seconds, not a position: the moment in the flight up to which the tail grows.
    /// </summary>
    float _maxTailPos;
    float _maxTailTime;
    float _moveTimeCount;
    float _moveTime;
    Transform? _attackTarget;
    Vector3 _targetPos;
    Vector3 _startPos;
    float _startSpeedV;
    bool _hasDir;
    readonly Vector3[] _tailVertices = new Vector3[TailPairs * 4];

    public float moveTime => _moveTime;
    public float moveTimeCount => _moveTimeCount;
    public bool isFlying => _isAlive && !_isReady;
    public Mesh? tailMesh => _tailMesh;

    protected override bool ThrowsWall => isThrowWall;

    protected override void OnCreate()
    {
        base.OnCreate();
        // The bullet gets a mesh of its own because DrawTail rewrites the vertices for its own
        // arc.
        if (tail is not null) _tailMesh = tail.SharedMesh = BuildTailMesh();
    }

    /// <summary>32 vertices in two ribbons of 8 pairs (vertical 0..15, horizontal 16..31), u along the ribbon.</summary>
    public static Mesh BuildTailMesh()
    {
        var v = new Vector3[TailPairs * 4];
        var uv = new Vector2[TailPairs * 4];
        for (var k = 0; k < TailPairs; k++)
        {
            var x = -0.05f * k;
            v[2 * k] = new Vector3(x, 0.05f, 0);
            v[2 * k + 1] = new Vector3(x, -0.05f, 0);
            v[16 + 2 * k] = new Vector3(x, 0, 0.05f);
            v[17 + 2 * k] = new Vector3(x, 0, -0.05f);
            var u = k / 7f;
            uv[2 * k] = uv[16 + 2 * k] = new Vector2(u, 0);
            uv[2 * k + 1] = uv[17 + 2 * k] = new Vector2(u, 1);
        }
        // Two ribbons of 7 quads with 6 indices each make 84.
        var tris = new List<int>(84);
        foreach (var r in new[] { 0, 16 })
            for (var q = 0; q < TailPairs - 1; q++)
                tris.AddRange([r + 2 * q, r + 2 * q + 1, r + 2 * q + 2, r + 2 * q + 2, r + 2 * q + 1, r + 2 * q + 3]);
        return new Mesh { Vertices = v, Uv = uv, Triangles = tris.ToArray() };
    }

    public override void ReadyShot(Transform? readyTranform, Transform? lookAtTranform, Vector3 initPos)
    {
        // The state is set before the base call because that call runs onReadyHandler, and a
        // handler that shoots at once must not have its changes overwritten.
        _isReady = true;
        _moveTimeCount = 0;
        _hasDir = lookAtTranform is not null;
        _isAlive = true;
        base.ReadyShot(readyTranform, lookAtTranform, initPos);
    }

    public override void Shot(Transform? attackTarget, Vector3 targetPos, bool isGlobal)
    {
        _isReady = false;
        _moveTimeCount = 0;
        _attackTarget = attackTarget;
        _targetPos = targetPos;
        base.Shot(attackTarget, targetPos, isGlobal);
        // Read after the base call, which may detach the bullet and runs onShotHandler, so the arc
        // starts where the bullet really is.
        _startPos = Transform.Position;
        var d = Vector3.Distance(targetPos, _startPos);
        // For distance 6 and damp 1.5 the flight takes 4 seconds, the tail spans at most 1.2
        // seconds and grows until 2.64.
        _moveTime = flyTimeDamp > 0 ? d / flyTimeDamp : 0;
        _maxTailTime = MathF.Min(_moveTime * tailTimePercent, maxTailTime);
        _maxTailPos = _moveTime * 0.66f;
        // This launch speed makes the gravity term cancel at the end of the flight. With 4 seconds
        // and gravity -1 it is 2: the arc adds 2 in height at second 2 and 0 at second 4.
        _startSpeedV = _moveTime * gravity * -0.5f;
        DrawTail(Vector3.Zero, Transform.Position);
    }

    /// <summary>The arc's point at flight time tau for the horizontal vector h.</summary>
    public Vector3 GetFlyPosition(float tau, Vector3 h)
    {
        // The full offset h, its height difference included, is covered evenly over the flight;
        // the arc's height is added on top. Without a flight time the point is the target itself.
        var q = _startPos + (_moveTime > 0 ? h * (tau / _moveTime) : h);
        q.y += gravity * 0.5f * tau * tau + _startSpeedV * tau;
        return q;
    }

    protected override void OnFrame()
    {
        if (_isReady || !_isAlive) return;
        FrameStep((float)Time.Elapsed, Time.Delta);
    }

    protected override void FrameStep(float gameTime, float frameTime)
    {
        base.FrameStep(gameTime, frameTime);
        // The base call runs onUpdateHandler, which may have recycled the bullet; going on would
        // move a parked one.
        if (_isParked || !_isAlive) return;
        _moveTimeCount += frameTime;
        // Running out of time parks the bullet without calling BulletDamage; damage comes from the
        // contact callbacks in the base class.
        if (_moveTimeCount > _moveTime)
        {
            Recycle();
            return;
        }
        // Once the target is gone, the last known position stays the aim point. The flight time is
        // not recomputed, so a receding target makes the bullet faster.
        if (_attackTarget is not null && _attackTarget.SceneObject.IsAlive) _targetPos = _attackTarget.Position;
        var h = _targetPos - _startPos;
        var next = GetFlyPosition(_moveTimeCount, h);
        var cur = Transform.Position;
        // Equal points give no direction to look along, so the rotation is kept.
        if (_hasDir && next != cur) Transform.Rotation = Quaternion.FromLook(next - cur, Vector3.Up);
        Transform.Position = next;
        // Drawn after the move because the samples are converted into the tail's local space,
        // which may move with the bullet.
        DrawTail(h, next);
    }

    /// <summary>Eight samples back along the arc, widening toward the head; nothing for a shot with no flight time.</summary>
    void DrawTail(Vector3 h, Vector3 head)
    {
        if (tail is null || _tailMesh is null || _moveTime <= 0 || _maxTailPos <= 0) return;
        var t = _moveTimeCount;
        // The tail grows with the time flown, then shrinks with the time left. In the 4 second
        // flight, at second 1 and at second 3 c is 1, so the tail spans 1 / 2.64 * 1.2, about 0.45
        // seconds.
        var c = t < _maxTailPos ? t : _moveTime - t;
        var s = t + startTailTimeOffset - c / _maxTailPos * _maxTailTime;
        var step = (t - s) / 7f;
        var tt = tail.Transform;
        for (var k = 0; k < TailPairs; k++)
        {
            var world = k < 7 ? GetFlyPosition(s + k * step, h) : head;
            var local = tt.WorldToLocal(world);
            // Half the ribbon's width: with the defaults 0.01 at the oldest sample and 0.045 at
            // the head.
            var w = 0.01f + MathF.Pow(k, sizePow) * 0.001f * sizeScale;
            // Samples run from oldest to newest but the mesh starts at the head, so the order is
            // reversed: k = 7 fills pair 0, where u is 0.
            var p = 7 - k;
            _tailVertices[2 * p] = local + new Vector3(0, w, 0);
            _tailVertices[2 * p + 1] = local - new Vector3(0, w, 0);
            _tailVertices[16 + 2 * p] = local + new Vector3(w, 0, 0);
            _tailVertices[17 + 2 * p] = local - new Vector3(w, 0, 0);
        }
        _tailMesh.Vertices = _tailVertices;
    }

    void ClearTail()
    {
        if (tail is null || _tailMesh is null) return;
        // With the vertices in one point the triangles have no area, so no old tail shows when the
        // bullet is used again.
        Array.Fill(_tailVertices, tail.Transform.LocalPosition);
        _tailMesh.Vertices = _tailVertices;
    }

    public override void Recycle()
    {
        if (_isParked) return;
        _isAlive = false;
        ClearTail();
        _attackTarget = null;
        _moveTimeCount = 0;
        base.Recycle();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _isAlive = false;
    }
}
