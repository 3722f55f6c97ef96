/*
 * Turns skinned clips into lists of ready meshes, so that playing an animation comes down to
 * picking an index. OnCreate bakes through BakeClip, links the attached nodes in BindNodes, swaps
 * the skinned renderer for a plain one and starts the first motion. After that ThreadUpdate
 * advances the time and UpdateFrame leaves a mesh, node poses and event messages in fields guarded
 * by _sync, which CustomUpdate then carries to the scene. The name, step, node bindings and clips
 * must be set before creation, because baking reads them only there.
 */
using Client.Shell;
using Client.Shell.Dictionaries;
using Orrin;
using Orrin.Animation;
using Orrin.Rendering;
using AnimWrapMode = Orrin.Animation.WrapMode;

namespace Client.Render;

/// <summary>
/// Crowd animation by mesh swapping: at creation every clip of the object's animation player is sampled at a fixed
/// step and baked into static meshes (cached for the whole process per animation name and clip); from then on time,
/// frame choice, attached-node poses and clip events are worked out on the shared worker thread, and the main
/// thread shows the chosen mesh once per frame.
/// </summary>
/// <remarks>
/// The worker and the main thread share the playback state under one lock per component: a motion change on the
/// main thread can never be undone by a worker step that read the old state. The worker never reads the static
/// caches; a motion change hands it the clip's meshes as an array of its own.
/// </remarks>
[OrrinComponent("DynamicBakeMesh")]
public sealed class DynamicBakeMesh : ThreadMonoBehavior
{
    public delegate void OnAnimEvent(DynamicBakeMesh player, string eventMsg);

    /// <summary>Messages kept for the main thread at most; older ones are dropped when nobody takes them.</summary>
    public const int MaxQueuedEvents = 64;
    /// <summary>
    /// Keeps a finished clip just below its end so the division still gives the last frame: with 30
    /// meshes, 0.9899 / 0.033 truncates to 29, where 0.99 could give 30.
    /// </summary>
    const float EndEpsilon = 0.0001f;

    /// <summary>
    /// Seconds between two baked frames, used both to sample the clips and to turn time back into
    /// an index, so it must not change after baking. The cache key does not contain it, so units
    /// with the same animation name need the same step.
    /// </summary>
    public float bakeOneFrameTime = 0.033f;
    public float movieSpeedPercent = 1f;
    /// <summary>
    /// First half of each cache key. Units with the same name share baked meshes, so it must stand
    /// for one model and its clips.
    /// </summary>
    public string curAnimationName = "";
    public bool isIgnoreTimeScale;
    public List<SceneObject>? destoryList;
    string _curMotionName = "stand";
    /// <summary>
    /// Speed factor per motion name, without the animation prefix; a motion with no entry plays at
    /// 1.
    /// </summary>
    public DictionaryKStringVFloat _motionNormalSpeed = new();
    /// <summary>Per clip key ("animation@clip"): frame index → event message.</summary>
    public DictionaryKStringVDictionaryKIntVString _animationEvent = new();
    /// <summary>Attached node → the bone it follows; used at creation and dropped.</summary>
    public DictionaryKTransVTrans? _bindBoneNode = new();

    /// <summary>
    /// Holds the full "animation@clip" key, unlike _curMotionName, which is the clip name alone and
    /// indexes the pose tables.
    /// </summary>
    string _curPlayClipName = "";
    /// <summary>
    /// Starts at -1 so that the first UpdateFrame for frame 0 is not taken for a repeat and
    /// skipped.
    /// </summary>
    int _curFrameIndex = -1;
    AnimWrapMode _curWrapMode;
    /// <summary>
    /// Mesh count times the step, not the clip's own length, so that a time below it maps to a
    /// baked frame.
    /// </summary>
    float _curClipMaxPlayTime;
    float _frameTimeCount;
    float _curMotionSpeed = 1f;
    readonly Dictionary<string, AnimWrapMode> _motionWrapMode = new();
    /// <summary>
    /// Node to clip name to one position per frame. The inner tables are the same instances the
    /// static cache holds, so they are shared between units and only read after baking.
    /// </summary>
    readonly Dictionary<Transform, Dictionary<string, List<Vector3>>> _bindBonePos = new();
    readonly Dictionary<Transform, Dictionary<string, List<Quaternion>>> _bindBoneDir = new();
    /// <summary>
    /// Frames whose event has already fired in this pass. Only the presence of the key counts.
    /// </summary>
    readonly Dictionary<int, bool> _eventDispathMark = new();
    readonly Queue<string> _eventDispathQueue = new();
    readonly Dictionary<Transform, BoneData> _boneDataMap = new();
    Mesh? _curMesh;
    MeshFilter? _meshFilter;
    MeshRenderer? _meshRenderer;
    Material? _myMaterial;
    Shader? _myShader;

    // The current clip's meshes as the worker reads them, and the cache generation they came from.
    Mesh[] _curMeshes = [];
    /// <summary>
    /// Compared with s_cacheGeneration on each worker step; a difference means the meshes in
    /// _curMeshes have been emptied.
    /// </summary>
    int _curMeshesGeneration;
    readonly object _sync = new();

    static readonly Dictionary<string, List<Mesh>> _bakeMeshCache = new();
    /// <summary>
    /// Animation name, then node name, then clip name, then one entry per frame. Nodes are matched
    /// by name because each unit has its own node objects.
    /// </summary>
    static readonly Dictionary<string, Dictionary<string, Dictionary<string, List<Vector3>>>> _bindBonePosCache = new();
    static readonly Dictionary<string, Dictionary<string, Dictionary<string, List<Quaternion>>>> _bindBoneDirCache = new();
    static int s_cacheGeneration;

    public event OnAnimEvent? onAnimEvent;

    public string curMotionName => _curMotionName;
    public MeshRenderer? meshRenderer => _meshRenderer;
    public Material? myMaterial => _myMaterial;
    public Shader? myShader => _myShader;

    internal int CurFrameIndex { get { lock (_sync) return _curFrameIndex; } }
    internal float FrameTimeCount { get { lock (_sync) return _frameTimeCount; } }
    internal string CurPlayClipName { get { lock (_sync) return _curPlayClipName; } }
    internal Mesh? CurMesh { get { lock (_sync) return _curMesh; } }
    internal int QueuedEventCount { get { lock (_sync) return _eventDispathQueue.Count; } }
    internal static IReadOnlyDictionary<string, List<Mesh>> BakeMeshCache => _bakeMeshCache;

    /// <summary>
    /// Both early returns leave _meshFilter null and _curMeshes empty, so the later steps of the
    /// worker and the main thread find nothing to do.
    /// </summary>
    protected override void OnCreate()
    {
        SetUpdateFun(ThreadUpdate);
        OnStart();
        var smr = SceneObject.FindBelow<SkinnedMeshRenderer>(true);
        var animation = SceneObject.Get<AnimationPlayer>();
        if (smr is null || animation is null)
        {
            EngineLog.Error($"DynamicBakeMesh \"{SceneObject.Name}\": needs an animation player and a skinned mesh renderer below it");
            return;
        }
        if (string.IsNullOrEmpty(curAnimationName))
        {
            // The caches are keyed by this name: two models without one would show each other's meshes.
            EngineLog.Error($"DynamicBakeMesh \"{SceneObject.Name}\": curAnimationName is empty; nothing is baked");
            return;
        }
        // The names are collected first because BakeClip plays and stops states of the same
        // player, which should not happen while it is being enumerated.
        var names = new List<string>();
        foreach (var state in animation) names.Add(state.Name);
        foreach (var c in names) BakeClip(animation, smr, c);
        // Must come after all clips are baked, since it looks up the finished pose lists, and
        // before the bindings are dropped.
        BindNodes();
        _bindBoneNode = null;

        var src = smr.SceneObject;
        // The display object takes over the parent and local transform of the skinned renderer, so
        // the baked meshes appear in the same place.
        var display = new SceneObject(src.Name) { Layer = SceneObject.Layer };
        display.Transform.SetParent(src.Transform.Parent, false);
        display.Transform.LocalPosition = src.Transform.LocalPosition;
        display.Transform.LocalRotation = src.Transform.LocalRotation;
        display.Transform.LocalScale = src.Transform.LocalScale;
        _meshFilter = display.Add<MeshFilter>();
        _meshRenderer = display.Add<MeshRenderer>();
        _meshRenderer.SharedMaterial = smr.SharedMaterial;
        _meshRenderer.CastShadows = false;
        _meshRenderer.ReceiveShadows = false;
        _meshRenderer.UseLightProbes = false;
        _myMaterial = _meshRenderer.Material;
        _myShader = _myMaterial?.Shader;

        // The sources go only now, after baking has sampled them and the display object has copied
        // their transform and material.
        Destroy(animation);
        Destroy(smr);
        if (destoryList is not null)
            foreach (var o in destoryList) Destroy(o);
        destoryList = null;

        // Picks the motion and its frame 0 at once, so the unit has a mesh to show before the
        // worker's first step.
        ChangeMotion(_curMotionName, true);
        lock (_sync) UpdateFrame(_curPlayClipName, 0, false);
        if (_meshFilter is not null) _meshFilter.SharedMesh = _curMesh;
    }

    void BakeClip(AnimationPlayer animation, SkinnedMeshRenderer smr, string clipName)
    {
        var state = animation[clipName];
        if (state is null)
        {
            EngineLog.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Unable to get clip '{0}'", clipName));
            return;
        }
        var key = curAnimationName + "@" + clipName;
        // Recorded before the cache check below, because a unit that finds its clip already baked
        // still needs the wrap mode for itself.
        if (!_motionWrapMode.ContainsKey(clipName))
            _motionWrapMode[clipName] = state.WrapMode != AnimWrapMode.Default ? state.WrapMode : state.Clip.WrapMode;
        var s = bakeOneFrameTime;
        // Truncates: a clip of 1 s at 0.033 gives 30 frames and 0.99 s of playback. A clip shorter
        // than one step gives no frames, and its motion then does not advance.
        var n = (int)(state.Length / s);
        if (_bakeMeshCache.TryGetValue(key, out var cached) && cached.Count >= n) return;
        var binding = _bindBoneNode is { Count: > 0 };
        if (binding)
        {
            if (!_bindBonePosCache.ContainsKey(curAnimationName)) _bindBonePosCache[curAnimationName] = new();
            if (!_bindBoneDirCache.ContainsKey(curAnimationName)) _bindBoneDirCache[curAnimationName] = new();
        }
        if (cached is null) _bakeMeshCache[key] = cached = new List<Mesh>();
        animation.Play(clipName);
        // Baking resumes after the frames already cached: with 10 present, sampling starts at 0.33
        // s and the loop at index 10.
        state.Position = cached.Count * s;
        var animRoot = animation.Transform;
        var scale = smr.Transform.LocalScale;
        for (var i = cached.Count; i < n; i++)
        {
            var mesh = new Mesh { Name = "BakedFrame" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) };
            animation.Sample();
            smr.BakeMesh(mesh);
            if (binding)
                foreach (var (node, bone) in _bindBoneNode!)
                {
                    if (!node.IsChildOf(animRoot))
                    {
                        EngineLog.Warning("绑定的骨骼节点并不属于动画对象");
                        continue;
                    }
                    // Kept in the animation root's space but applied later as a local position, so
                    // the node is expected directly below that root.
                    var p = animRoot.WorldToLocal(bone.Position);
                    AddTo(_bindBonePosCache[curAnimationName], node.SceneObject.Name, clipName, new Vector3(p.x * scale.x, p.y * scale.y, p.z * scale.z));
                    var dir = animRoot.WorldToLocalDirection(bone.Forward);
                    // The node is really turned here so that its rotation can be read back
                    // relative to its parent, the form CustomUpdate applies.
                    node.Rotation = animRoot.Rotation * Quaternion.FromLook(dir, Vector3.Up);
                    AddTo(_bindBoneDirCache[curAnimationName], node.SceneObject.Name, clipName, node.LocalRotation);
                }
            cached.Add(mesh);
            state.Position += s;
        }
        animation.Stop();
    }

    static void AddTo<T>(Dictionary<string, Dictionary<string, List<T>>> byNode, string node, string clip, T value)
    {
        if (!byNode.TryGetValue(node, out var byClip)) byNode[node] = byClip = new();
        if (!byClip.TryGetValue(clip, out var list)) byClip[clip] = list = new();
        // Appending once per baked frame, in order, makes the list index equal the frame index.
        list.Add(value);
    }

    void BindNodes()
    {
        if (_bindBoneNode is not { Count: > 0 }) return;
        foreach (var node in _bindBoneNode.Keys)
        {
            if (_bindBonePosCache.TryGetValue(curAnimationName, out var pos) && pos.TryGetValue(node.SceneObject.Name, out var p)) _bindBonePos[node] = p;
            if (_bindBoneDirCache.TryGetValue(curAnimationName, out var dir) && dir.TryGetValue(node.SceneObject.Name, out var d)) _bindBoneDir[node] = d;
            // The pose entry exists before the worker runs, so the worker only rewrites it.
            if (_bindBonePos.ContainsKey(node) && !_boneDataMap.ContainsKey(node)) _boneDataMap[node] = new BoneData();
        }
    }

    public void ChangeMotion(string motionName, bool isResetTime)
    {
        lock (_sync)
        {
            // Asking for the running motion again without a reset keeps the marks, so events
            // already fired in this pass do not repeat.
            if (motionName != _curMotionName || isResetTime)
            {
                _eventDispathMark.Clear();
                _eventDispathQueue.Clear();
            }
            _curMotionName = motionName;
            if (isResetTime) _frameTimeCount = 0;
            _curPlayClipName = curAnimationName + "@" + motionName;
            _curMotionSpeed = _motionNormalSpeed.TryGetValue(motionName, out var sp) ? sp : 1f;
            if (_bakeMeshCache.TryGetValue(_curPlayClipName, out var meshes))
            {
                _curWrapMode = _motionWrapMode.TryGetValue(motionName, out var w) ? w : AnimWrapMode.Default;
                _curClipMaxPlayTime = bakeOneFrameTime * meshes.Count;
                // A copy, because ClearBakeMeshCache empties the cached list itself while the
                // worker may be indexing it.
                _curMeshes = meshes.ToArray();
            }
            else _curMeshes = [];
            _curMeshesGeneration = Volatile.Read(ref s_cacheGeneration);
        }
    }

    public void SetMotionSpeed(string motionName, float speed)
    {
        lock (_sync)
        {
            _motionNormalSpeed[motionName] = speed;
            if (motionName == _curMotionName) _curMotionSpeed = speed;
        }
    }

    /// <summary>The worker's step: time, frame choice, node poses and events.</summary>
    internal void ThreadUpdate(float deltaTime, float unscaledDeltaTime)
    {
        lock (_sync)
        {
            // Without valid meshes the time stands still too, so nothing advances for an unknown
            // motion or after the cache was cleared.
            if (_curMeshes.Length == 0 || _curMeshesGeneration != Volatile.Read(ref s_cacheGeneration)) return;
            var maxTime = _curClipMaxPlayTime;
            var t = _frameTimeCount + movieSpeedPercent * (_curMotionSpeed * (isIgnoreTimeScale ? unscaledDeltaTime : deltaTime));
            _frameTimeCount = t;
            var over = t >= maxTime;
            if (over)
            {
                switch (_curWrapMode)
                {
                    case AnimWrapMode.Default:
                    case AnimWrapMode.Once:
                        // Each later step passes the end again and is set back here; the frame is
                        // then unchanged, so UpdateFrame is not called again.
                        t = maxTime - EndEpsilon;
                        break;
                    // Keeps the overshoot so the loop runs evenly: 1.05 s in a clip of 0.99 s
                    // becomes 0.06 s, which is frame 1.
                    case AnimWrapMode.Loop:
                        while (t >= maxTime) t -= maxTime;
                        break;
                    case AnimWrapMode.PingPong:
                    case AnimWrapMode.ClampForever:
                        EngineLog.Warning("DynamicBakeMesh 还没有处理动画的" + _curWrapMode + "模式，默认当作了WrapMode.Once处理，请添加功能处理！");
                        t = maxTime - EndEpsilon;
                        break;
                }
                _frameTimeCount = t;
            }
            var f = (int)(t / bakeOneFrameTime);
            if (!over) UpdateFrame(_curPlayClipName, f, false);
            else if (f != _curFrameIndex) UpdateFrame(_curPlayClipName, f, true);
        }
    }

    // Runs under _sync.
    void UpdateFrame(string clipKey, int frameIndex, bool isOver)
    {
        if (frameIndex == _curFrameIndex && clipKey == _curPlayClipName) return;
        if (_curMeshes.Length == 0) return;
        frameIndex = Math.Clamp(frameIndex, 0, _curMeshes.Length - 1);
        _curFrameIndex = frameIndex;
        _curPlayClipName = clipKey;
        _curMesh = _curMeshes[frameIndex];
        foreach (var (node, byClip) in _bindBonePos)
        {
            if (!_boneDataMap.TryGetValue(node, out var data)) continue;
            if (byClip.TryGetValue(_curMotionName, out var positions) && frameIndex < positions.Count) data.curPos = positions[frameIndex];
            if (_bindBoneDir.TryGetValue(node, out var dirs) && dirs.TryGetValue(_curMotionName, out var rotations) && frameIndex < rotations.Count)
                data.curDir = rotations[frameIndex];
        }
        if (_animationEvent.TryGetValue(_curPlayClipName, out var events))
        {
            // At the end of a pass the mesh count stands in for the frame, so events in skipped
            // frames still fire: jumping from frame 28 to 1 of 30 delivers an event at 29.
            var reference = isOver ? _curMeshes.Length : frameIndex;
            // Compares with "at or past" rather than "equal", so a long step that skips frames
            // still queues the events it passed.
            foreach (var (e, msg) in events)
                if (reference >= e && !_eventDispathMark.ContainsKey(e))
                {
                    _eventDispathQueue.Enqueue(msg);
                    while (_eventDispathQueue.Count > MaxQueuedEvents) _eventDispathQueue.Dequeue();
                    _eventDispathMark[e] = true;
                }
            // A loop begins a new pass, so its events may fire again; other modes keep their marks
            // until ChangeMotion clears them.
            if (isOver && _curWrapMode == AnimWrapMode.Loop) _eventDispathMark.Clear();
        }
    }

    /// <summary>The main-thread step: queues this frame's worker tick, shows the last chosen mesh and node poses, and
    /// delivers at most one event.</summary>
    public override void CustomUpdate()
    {
        base.CustomUpdate();
        if (_meshFilter is null || !_meshFilter.IsAlive) return;
        string? message = null;
        lock (_sync)
        {
            if (!ReferenceEquals(_meshFilter.SharedMesh, _curMesh)) _meshFilter.SharedMesh = _curMesh;
            foreach (var (node, data) in _boneDataMap)
            {
                if (!node.SceneObject.IsAlive) continue;
                node.LocalPosition = data.curPos;
                node.LocalRotation = data.curDir;
            }
            // Taken only when someone listens; until then messages wait in the queue, up to
            // MaxQueuedEvents.
            if (_eventDispathQueue.Count > 0 && onAnimEvent is not null) message = _eventDispathQueue.Dequeue();
        }
        // Called after the lock is released, so a slow handler does not hold up the worker.
        if (message is not null) onAnimEvent?.Invoke(this, message);
    }

    /// <summary>Empties every cache; live units keep their emptied meshes and stop stepping until made anew.</summary>
    public static void ClearBakeMeshCache()
    {
        // Raised before the meshes are emptied, so a worker step that starts afterwards sees the
        // change and stops.
        Interlocked.Increment(ref s_cacheGeneration);
        foreach (var list in _bakeMeshCache.Values)
        {
            foreach (var m in list) m.Clear();
            list.Clear();
        }
        _bakeMeshCache.Clear();
        // Only the outer tables are emptied; pose lists that live units already hold stay intact.
        _bindBonePosCache.Clear();
        _bindBoneDirCache.Clear();
    }
}
