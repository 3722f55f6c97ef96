/*
 * Plays baked clips on one scene object. Play and CrossFade look a clip up in the resource set and
 * start it through SetNewPlayingClip, which keeps the old clip and its time as the source of a
 * blend. The owner then calls Update with each time step: it picks the material variant, advances
 * the time and passes on to UpdateMaterial, which does the work of a frame only when the shown
 * frame changes. lastPlayedClip and lastPlayedTime describe the clip being faded out, while
 * lastPlayingClip and lastPlayingFrameIndex remember the last frame handled; the two pairs must
 * not be mixed up.
 */
using Orrin;
using Orrin.Rendering;

namespace Client.Render;

/// <summary>
/// The playback state of one GPU-skinned unit: which clip and frame the shader shows, the variant material, the
/// renderer's property block, clip events, root motion and the joints that follow exposed bones.
/// </summary>
public sealed class PelloxPlayer
{
    public delegate void OnAnimEvent(PelloxPlayer player, int eventId);

    /// <summary>Re-apply the block on updates that show the same frame (owners animating their own block values).</summary>
    public bool isAlwayUpdateMaterialProperty;

    public readonly SceneObject go;
    public readonly Transform transform;
    public readonly MeshRenderer mr;
    public readonly MeshFilter mf;

    float time;
    float _timeDiff;
    /// <summary>
    /// Fade length in the same unit as the time step; negative until the first cross-fade.
    /// </summary>
    float crossFadeTime = -1;
    float crossFadeProgress;
    /// <summary>
    /// Position in the previous clip. It goes on advancing after the switch, so the old clip keeps
    /// moving while it fades out.
    /// </summary>
    float lastPlayedTime;
    PelloxClip? lastPlayedClip;
    /// <summary>
    /// Set to −1 to make the next update treat its frame as new, even if the index is the same as
    /// before.
    /// </summary>
    int lastPlayingFrameIndex = -1;
    PelloxClip? lastPlayingClip;
    PelloxClip? playingClip;
    PelloxPlayerResources res;
    readonly PropertyBlock _mpb = new();
    /// <summary>
    /// The frame whose root motion was applied last, which keeps one frame from moving the object
    /// twice.
    /// </summary>
    int rootMotionFrameIndex = -1;
    bool rootMotionEnabled;
    PelloxCullingMode cullingMode = PelloxCullingMode.CullUpdateTransforms;
    bool visible;
    bool lodEnabled = true;
    bool isPlaying;
    List<PelloxPlayerJoint>? joints;
    // Clips already reported as having no playable frame.
    HashSet<PelloxClip>? _reportedEmpty;

    public event OnAnimEvent? onAnimEvent;

    public PelloxPlayer(SceneObject attachToThisGo, PelloxPlayerResources res)
    {
        go = attachToThisGo;
        transform = go.Transform;
        this.res = res;
        mr = go.Get<MeshRenderer>() ?? go.Add<MeshRenderer>();
        mf = go.Get<MeshFilter>() ?? go.Add<MeshFilter>();
        // No clip is playing yet, so this asks for the RootOff_BlendOff variant.
        var variant = GetCurrentMaterial();
        mr.SharedMaterial = variant?.material;
        mf.SharedMesh = res.mesh;
        ConstructJoints();
    }

    public PelloxPlayerResources Res => res;
    public PelloxClip? PlayingClip => playingClip;
    public string? PlayingClipName => playingClip?.name;
    public bool IsPlaying => isPlaying;
    public float timeDiff => _timeDiff;
    public PropertyBlock mpb => _mpb;
    public float Time => time;
    public int LastPlayingFrameIndex => lastPlayingFrameIndex;

    public bool RootMotionEnabled
    {
        get => rootMotionEnabled;
        set
        {
            rootMotionFrameIndex = -1;
            rootMotionEnabled = value;
        }
    }

    public PelloxCullingMode CullingMode { get => cullingMode; set => cullingMode = value; }

    /// <summary>Set by the resource set's culling group; a new player is not visible until the group says so.</summary>
    public bool Visible { get => visible; set => visible = value; }

    public bool LODEnabled
    {
        get => lodEnabled;
        set
        {
            lodEnabled = value;
            res.LODSettingChanged(this);
        }
    }

    /// <summary>
    /// The object can be destroyed while the player is still held, so its transform is read only
    /// while it is alive.
    /// </summary>
    public Vector3 Position => go.IsAlive ? transform.Position : Vector3.Zero;
    public Vector3 LocalPosition => go.IsAlive ? transform.LocalPosition : Vector3.Zero;
    public List<PelloxPlayerJoint>? Joints => joints;
    public PelloxWrapMode WrapMode => playingClip?.wrapMode ?? PelloxWrapMode.Once;

    /// <summary>
    /// Tests the shown frame and not the exact time: with 60 frames it is true from the moment
    /// frame 59 is reached.
    /// </summary>
    public bool IsTimeAtTheEndOfLoop => playingClip is not null && playingClip.FrameCount > 0 && GetFrameIndex() == playingClip.FrameCount - 1;

    /// <summary>
    /// Reading goes by frame, writing by time. With 31 frames, frame 15 reads as 15 / 30 = 0.5, and
    /// a clip of one frame or none reads as 0, which avoids dividing by zero. Writing clamps to
    /// 0..1 and only moves the time; the next update shows the result.
    /// </summary>
    public float NormalizedTime
    {
        get
        {
            if (playingClip is null) return 0;
            var n = playingClip.FrameCount;
            return n <= 1 ? 0 : GetFrameIndex() / (float)(n - 1);
        }
        set
        {
            if (playingClip is null) return;
            time = Math.Clamp(value, 0f, 1f) * playingClip.length;
        }
    }

    // ----- playback control -----

    public void Play(string clipName, bool isResetTime, float timeDifference)
    {
        // An unknown name, or a set without an animation, stops playback but leaves the current
        // clip in place.
        var clip = res.anim?.FindClip(clipName);
        if (clip is null)
        {
            isPlaying = false;
            return;
        }
        // The running playback is kept only if all of this holds: a negative timeDifference, the
        // same clip, no reset asked for, still playing, and not a Once clip on its last frame.
        // Asking again for a finished Once clip therefore starts it over, while a running loop
        // simply goes on.
        if (timeDifference < 0 && clip == playingClip && !isResetTime
            && !(clip.wrapMode == PelloxWrapMode.Once && IsTimeAtTheEndOfLoop) && isPlaying)
        {
            // The call keeps the running playback; followers of this part keep theirs too.
            _timeDiff = -1;
            return;
        }
        SetNewPlayingClip(clip, timeDifference);
    }

    /// <summary>
    /// Only a change from one clip to another sets up a fade. With nothing to fade from, or with
    /// the current clip asked for again, the call is handled as Play.
    /// </summary>
    public void CrossFade(string clipName, float fadeLength, bool isResetTime, float timeDifference)
    {
        if (playingClip is null)
        {
            Play(clipName, isResetTime, timeDifference);
            return;
        }
        var clip = res.anim?.FindClip(clipName);
        if (clip is null)
        {
            isPlaying = false;
            return;
        }
        if (clip != playingClip)
        {
            crossFadeTime = fadeLength;
            crossFadeProgress = 0;
            SetNewPlayingClip(clip, timeDifference);
            return;
        }
        Play(clipName, isResetTime, timeDifference);
    }

    void SetNewPlayingClip(PelloxClip clip, float timeDifference)
    {
        // The old clip and its time have to be saved before playingClip and time are overwritten
        // below. A switch at 1.2 seconds leaves lastPlayedTime at 1.2, and the fade goes on from
        // there.
        lastPlayedClip = playingClip;
        lastPlayingFrameIndex = -1;
        lastPlayedTime = GetCurrentTime();
        isPlaying = true;
        playingClip = clip;
        rootMotionFrameIndex = -1;
        time = 0;
        // A value of zero or more tells the other parts of a unit to restart with this one: it did restart.
        _timeDiff = timeDifference >= 0 ? timeDifference : 0;
    }

    /// <summary>
    /// Clip and time are kept, so Resume continues from the same place.
    /// </summary>
    public void Stop() => isPlaying = false;

    public void Resume()
    {
        if (playingClip is not null) isPlaying = true;
    }

    // ----- stepping -----

    public void Update(float timeDelta) => Update_Internal(timeDelta);

    internal void Update_Internal(float timeDelta)
    {
        if (!isPlaying || playingClip is null) return;
        if (playingClip.FrameCount < 1)
        {
            // Add returns true only the first time, so a clip is reported once per player and not
            // on every update.
            if ((_reportedEmpty ??= new()).Add(playingClip))
                EngineLog.Warning($"PelloxPlayer: clip \"{playingClip.name}\" has no playable frame (length × fps < 1)");
            return;
        }
        var currMtrl = GetCurrentMaterial();
        // Without a material nothing advances: time, events and root motion wait until the variant
        // has one.
        if (currMtrl?.material is null) return;
        if (!ReferenceEquals(mr.SharedMaterial, currMtrl.material)) mr.SharedMaterial = currMtrl.material;
        switch (playingClip.wrapMode)
        {
            case PelloxWrapMode.Loop:
                // The time is not wrapped here; FrameIndexAt takes it modulo the frame count.
                time += timeDelta;
                UpdateMaterial(timeDelta, currMtrl);
                break;
            case PelloxWrapMode.Once:
                // Here the frame is shown before the time moves on, so the first update shows
                // frame 0. The clamp must land on exactly the clip's length, because FrameIndexAt
                // finds the last frame there by testing for equality.
                if (time < playingClip.length)
                {
                    UpdateMaterial(timeDelta, currMtrl);
                    time = Math.Min(time + timeDelta, playingClip.length);
                }
                else
                {
                    time = playingClip.length;
                    // The update that clamped the time had shown the frame before it, so the last
                    // frame is shown here.
                    UpdateMaterial(timeDelta, currMtrl);
                }
                break;
            default:
                throw new NotImplementedException("PelloxPlayer: wrap mode " + playingClip.wrapMode);
        }
        // Advanced after the frame is handled, so a new fade begins with a progress of 0.
        crossFadeProgress += timeDelta;
        lastPlayedTime += timeDelta;
    }

    /// <summary>
    /// Both the clip and the player must allow root motion.
    /// </summary>
    bool IsRootMotionOn => playingClip is not null && playingClip.rootMotionEnabled && rootMotionEnabled;

    bool IsCrossFadeRunning => PelloxPlayerResources.IsCrossFadeBlending(lastPlayedClip, crossFadeTime, crossFadeProgress);

    /// <summary>The variant the current facts call for (root motion, cross-fade, previous clip's root motion).</summary>
    public PelloxPlayerResources.MaterialState CurrentMaterialState
    {
        get
        {
            if (playingClip is null) return PelloxPlayerResources.MaterialState.RootOff_BlendOff;
            return SelectVariant(IsRootMotionOn, IsCrossFadeRunning, lastPlayedClip?.rootMotionEnabled ?? false);
        }
    }

    /// <summary>
    /// The previous clip's root motion counts only during a cross-fade, so six arms cover all eight
    /// combinations.
    /// </summary>
    public static PelloxPlayerResources.MaterialState SelectVariant(bool rootMotion, bool crossFade, bool previousRootMotion) =>
        (rootMotion, crossFade, previousRootMotion) switch
        {
            (true, false, _) => PelloxPlayerResources.MaterialState.RootOn_BlendOff,
            (true, true, true) => PelloxPlayerResources.MaterialState.RootOn_BlendOn_CrossFadeRootOn,
            (true, true, false) => PelloxPlayerResources.MaterialState.RootOn_BlendOn_CrossFadeRootOff,
            (false, false, _) => PelloxPlayerResources.MaterialState.RootOff_BlendOff,
            (false, true, true) => PelloxPlayerResources.MaterialState.RootOff_BlendOn_CrossFadeRootOn,
            (false, true, false) => PelloxPlayerResources.MaterialState.RootOff_BlendOn_CrossFadeRootOff,
        };

    PelloxMaterial? GetCurrentMaterial() => res.GetMaterial(CurrentMaterialState);

    float GetCurrentTime() => time;

    int GetFrameIndex() => playingClip is null ? 0 : FrameIndexAt(playingClip, GetCurrentTime());

    /// <summary>The frame shown at a time: the last one exactly at the clip's end, else the time in frames modulo the count
    /// (−1 for a clip without a playable frame).</summary>
    public static int FrameIndexAt(PelloxClip clip, float t)
    {
        var count = clip.FrameCount;
        if (count < 1) return -1;
        // Without this case the end would wrap: 2 seconds at 30 fps are 60 frames, and t = 2 would
        // give 60 % 60 = 0 instead of 59.
        if (t == clip.length) return count - 1;
        var f = (int)(clip.fps * t) % count;
        // The remainder keeps the sign of a negative time: with 60 frames at 30 fps, t = −0.5
        // gives −15, which becomes 45.
        return f < 0 ? f + count : f;
    }

    int CrossFadeFrameIndex()
    {
        if (lastPlayedClip is null || lastPlayedClip.FrameCount < 1) return -1;
        // lastPlayedTime runs on past the clip's length, and the modulo would start a finished
        // Once clip over. A clip of 1 second at 30 fps would show frame 15 at 1.5 seconds; this
        // holds it at 29.
        if (lastPlayedClip.wrapMode == PelloxWrapMode.Once && lastPlayedTime >= lastPlayedClip.length) return lastPlayedClip.FrameCount - 1;
        return FrameIndexAt(lastPlayedClip, lastPlayedTime);
    }

    void UpdateMaterial(float deltaTime, PelloxMaterial currMtrl)
    {
        var frameIndex = GetFrameIndex();
        // Several updates can fall on one frame. The set's own update still runs then, but frame
        // data, joints, root motion and events are left alone.
        if (lastPlayingClip == playingClip && lastPlayingFrameIndex == frameIndex)
        {
            res.Update(deltaTime, currMtrl);
            if (isAlwayUpdateMaterialProperty) mr.PropertyBlock = _mpb;
            return;
        }
        var crossFading = IsCrossFadeRunning;
        var crossFadeFrameIndex = crossFading ? CrossFadeFrameIndex() : -1;
        var crossFadeFrame = crossFading && crossFadeFrameIndex >= 0 && crossFadeFrameIndex < lastPlayedClip!.frames.Length
            ? lastPlayedClip.frames[crossFadeFrameIndex] : null;
        var blend = crossFading ? PelloxPlayerResources.CrossFadeBlendFactor(crossFadeProgress, crossFadeTime) : 1f;
        // The index comes from length × fps and not from the stored array, so it is checked
        // against the array's length.
        var frame = frameIndex < playingClip!.frames.Length ? playingClip.frames[frameIndex] : null;
        // Being culled skips the material and the joints; time has already been handled by the
        // caller, and events still run below.
        var culled = !visible && CullingMode != PelloxCullingMode.AlwaysAnimate;
        if (!culled && frame is not null)
        {
            res.Update(deltaTime, currMtrl);
            res.UpdatePlayingData(_mpb, playingClip, frameIndex, frame, IsRootMotionOn, lastPlayedClip, crossFadeFrameIndex, crossFadeTime, crossFadeProgress);
            mr.PropertyBlock = _mpb;
            UpdateJoints(frame);
        }
        // Root motion stops only while culled under CullCompletely.
        if (IsRootMotionOn && frameIndex != rootMotionFrameIndex && !(culled && cullingMode == PelloxCullingMode.CullCompletely))
        {
            rootMotionFrameIndex = frameIndex;
            // Both clips move the object by their share of the blend, but only the new clip turns
            // it. The old clip goes first, so both moves use the same forward direction.
            DoRootMotion(crossFadeFrame, 1 - blend, false);
            DoRootMotion(frame, blend, true);
        }
        // Must come before the two assignments below, because the event range starts from the
        // frame they still hold.
        UpdateEvents(playingClip, frameIndex, crossFadeFrame is null ? null : lastPlayedClip, crossFadeFrameIndex);
        lastPlayingFrameIndex = frameIndex;
        lastPlayingClip = playingClip;
    }

    void UpdateEvents(PelloxClip playing, int playingFrameIndex, PelloxClip? crossFadeClip, int crossFadeFrameIndex)
    {
        UpdateClipEvent(playing, playingFrameIndex);
        if (crossFadeClip is not null) UpdateClipEvent(crossFadeClip, crossFadeFrameIndex);
    }

    /// <summary>
    /// Fires every event passed since the last shown frame, in stored order: the frames in (last, f]; when a loop
    /// wrapped, those in (last, end] and then [0, f]. No event is lost to a long step or a wrap.
    /// </summary>
    void UpdateClipEvent(PelloxClip clip, int frameIndex)
    {
        if (clip.events is not { Length: > 0 } events || onAnimEvent is null) return;
        var last = clip == lastPlayingClip ? lastPlayingFrameIndex : -1;
        if (frameIndex >= last)
            FireRange(events, last, frameIndex);
        else
        {
            // With last = 28 and frameIndex = 2, this fires the events above 28 and the next call
            // those from 0 to 2. int.MaxValue stands for the end of the clip, whatever its frame
            // count.
            FireRange(events, last, int.MaxValue);
            FireRange(events, -1, frameIndex);
        }
    }

    /// <summary>
    /// The lower bound is exclusive and the upper one inclusive, so neighbouring ranges never fire
    /// an event twice. The whole array is scanned, so it need not be sorted. The delegate is read
    /// again for each event, since a handler may unsubscribe during the loop.
    /// </summary>
    void FireRange(PelloxAnimEvent[] events, int after, int upTo)
    {
        foreach (var e in events)
            if (e.frameIndex > after && e.frameIndex <= upTo) onAnimEvent?.Invoke(this, e.eventId);
    }

    void DoRootMotion(PelloxFrame? frame, float blend, bool doRotate)
    {
        if (frame is null || !go.IsAlive) return;
        // The baked rotation turns the current forward direction, and the baked length and the
        // blend weight scale it. This has to be computed before the object is rotated below.
        var delta = frame.rootMotionDeltaPositionQ * transform.Forward * frame.rootMotionDeltaPositionL * blend;
        transform.Translate(delta, Space.World);
        if (doRotate) transform.Rotation = transform.Rotation * frame.rootMotionDeltaRotation;
    }

    void UpdateJoints(PelloxFrame frame)
    {
        if (joints is null || res.anim is null) return;
        for (var i = 0; i < joints.Count; i++)
        {
            var joint = joints[i];
            var jt = joint.Exists() ? joint.Transform : null;
            if (jt is null)
            {
                joints.RemoveAt(i);
                // RemoveAt moves the later joints down by one, so the index steps back to avoid
                // skipping the next.
                i--;
                continue;
            }
            var b = joint.BoneIndex;
            if (b < 0 || b >= frame.matrices.Length || b >= res.anim.bones.Length) continue;
            // The frame matrix leads from the bind pose to this pose. Undoing the bind pose first
            // leaves the bone's own transform, whose origin is the joint's position.
            var m = frame.matrices[b] * res.anim.bones[b].BindposeInv;
            // With root motion on, the object itself carries the root's movement, so it is taken
            // out here; otherwise the joint would move twice.
            if (IsRootMotionOn) m = frame.RootMotionInv(res.anim.rootBoneIndex) * m;
            jt.LocalPosition = m.MultiplyPoint3x4(Vector3.Zero);
            jt.LocalRotation = FromToRotation(Vector3.Right, m.MultiplyVector(Vector3.Right));
        }
    }

    /// <summary>The shortest rotation that turns direction a onto direction b.</summary>
    public static Quaternion FromToRotation(Vector3 a, Vector3 b)
    {
        var an = a.Normalized;
        var bn = b.Normalized;
        var d = Vector3.Dot(an, bn);
        if (d >= 1f - 1e-6f) return Quaternion.Identity;
        if (d <= -1f + 1e-6f)
        {
            // For opposite directions the cross product vanishes and gives no axis, so any
            // perpendicular serves. Up is tried first, and Right when a itself lies along Up.
            var axis = Vector3.Cross(an, Vector3.Up);
            if (axis.Magnitude < 1e-3f) axis = Vector3.Cross(an, Vector3.Right);
            return Quaternion.FromAxisAngle(axis.Normalized, 180f);
        }
        var c = Vector3.Cross(an, bn);
        // The cross product with 1 + dot is the wanted quaternion before normalising. Turning (1,
        // 0, 0) onto (0, 1, 0) gives (0, 0, 1, 1), which scales to about 0.707 in z and w: 90
        // degrees about z.
        var q = new Quaternion(c.x, c.y, c.z, 1f + d);
        var n = MathF.Sqrt(q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w);
        return new Quaternion(q.x / n, q.y / n, q.z / n, q.w / n);
    }

    // ----- resources, joints, LOD -----

    public void ResetRes(PelloxPlayerResources newRes)
    {
        res = newRes;
        mf.SharedMesh = res.mesh;
        // Joints already built are kept; they are built here only if the earlier set produced
        // none.
        if (joints is null) ConstructJoints();
    }

    /// <summary>Shows the mesh of a distance band (the set's own mesh when LOD is off); swaps only when it differs.</summary>
    internal void SetLODMesh(Mesh? mesh)
    {
        if (!lodEnabled) mesh = res.mesh;
        if (!ReferenceEquals(mf.SharedMesh, mesh)) mf.SharedMesh = mesh;
    }

    /// <summary>
    /// Matches the joints already below the object to exposed bones by GUID, creates those missing
    /// and removes the rest. Once the list exists, further calls do nothing.
    /// </summary>
    void ConstructJoints()
    {
        if (joints is not null || res.anim is null) return;
        var existing = new List<PelloxPlayerJoint>(go.FindAllBelow<PelloxPlayerJoint>(true));
        var bones = res.anim.bones;
        for (var i = 0; i < bones.Length; i++)
        {
            var bone = bones[i];
            if (!bone.isExposed) continue;
            joints ??= new List<PelloxPlayerJoint>();
            var reused = existing.Find(j => j.boneGUID == bone.guid);
            if (reused is not null)
            {
                // The same bone may stand at another index in this animation, so the joint is
                // pointed at the current one.
                if (reused.BoneIndex != i) reused.Init(i, bone.guid);
                joints.Add(reused);
                // Taking matched joints out leaves only the stale ones for the loop at the end.
                existing.Remove(reused);
                continue;
            }
            var child = new SceneObject(bone.name) { Layer = go.Layer };
            child.Transform.SetParent(transform, false);
            child.Transform.LocalPosition = Vector3.Zero;
            child.Transform.LocalScale = Vector3.One;
            var joint = child.Add<PelloxPlayerJoint>();
            joint.Init(i, bone.guid);
            joints.Add(joint);
        }
        foreach (var stale in existing)
        {
            var t = stale.SceneObject.Transform;
            // Counts down because SetParent takes the child away from t, which would shift the
            // indices of a forward loop. The children move to the unit's object before the stale
            // joint is destroyed.
            for (var c = t.ChildCount - 1; c >= 0; c--)
            {
                var ch = t.GetChild(c);
                ch.SetParent(transform, false);
                ch.LocalPosition = Vector3.Zero;
            }
            EngineObject.DestroyNow(stale.SceneObject);
        }
    }

    /// <summary>
    /// Replaces the contents of the caller's list, so one list can serve many clips. The event
    /// objects themselves are shared with the clip.
    /// </summary>
    public static void FillEvents(PelloxClip clip, List<PelloxAnimEvent> events)
    {
        events.Clear();
        events.AddRange(clip.events);
    }
}
