using Orrin;
using Orrin.Assets;
using Orrin.Rendering;
namespace Client.Render;

/// <summary>
/// The GPU-skinned unit component: holds the baked animation, mesh, material and raw bone texture, registers in
/// one static map, and is stepped once per frame by <see cref="StaticUpdate"/> instead of a per-object update.
/// </summary>
[OrrinComponent("PelloxPlayerMono")]
public sealed class PelloxPlayerMono : Behaviour
{
    static readonly Dictionary<int, PelloxPlayerMono> _monos = new();
    static PelloxPlayerMonoManager s_playerManager = new();

    public bool isDispathEvent = true;
    public bool isIgnoreTimeScale;
    public float movieSpeedPercent = 1f;
    readonly Dictionary<string, float> _motionCustomSpeed = new();
    public PelloxAnimation? anim;
    public Mesh? mesh;
    public Material? mtrl;
    public TextAsset? textureRawData;
    public int defaultPlayingClipIndex;
    public bool rootMotionEnabled;
    public bool lodEnabled = true;
    public PelloxCullingMode cullingMode = PelloxCullingMode.CullUpdateTransforms;
    PelloxPlayer? player;
    // The set this component is registered in, so that a material swap can leave it.
    PelloxPlayerResources? _registeredRes;

    public static PelloxPlayerMonoManager playerManager => s_playerManager;

    public PelloxPlayer? Player => player;

    internal static int RegisteredCount => _monos.Count;

    /// <summary>Back to a new process: no registered component, no resource set.</summary>
    internal static void ResetStatics()
    {
        // The engine's own reset has dropped the sets' materials, textures and culling groups already.
        _monos.Clear();
        s_playerManager = new PelloxPlayerMonoManager();
    }

    /// <summary>
    /// Once per frame: every live resource set does its frame work first (clock and culling spheres, so that culled
    /// units keep being placed), then every registered component steps, over a snapshot of the registry so that
    /// handlers may add or remove players.
    /// </summary>
    public static void StaticUpdate()
    {
        s_playerManager.FrameUpdate(Orrin.Time.Delta);
        if (_monos.Count == 0) return;
        var snapshot = new PelloxPlayerMono[_monos.Count];
        _monos.Values.CopyTo(snapshot, 0);
        foreach (var mono in snapshot)
            if (mono.IsAlive && mono.player is not null) mono.UpdateOne();
    }

    /// <summary>Steps this one component as the central pass does.</summary>
    public void CustomUpdate()
    {
        if (player is not null) UpdateOne();
    }

    void UpdateOne()
    {
        var clip = player!.PlayingClip;
        if (clip is null || string.IsNullOrEmpty(clip.name)) return;
        var factor = _motionCustomSpeed.TryGetValue(clip.name, out var s) ? s : 1f;
        var dt = isIgnoreTimeScale ? Orrin.Time.UnscaledDelta : Orrin.Time.Delta;
        player.Update_Internal(factor * dt * movieSpeedPercent);
    }

    public void SetMotionSpeed(string clipName, float speed) => _motionCustomSpeed[clipName] = speed;

    protected override void OnEnable() => _monos.TryAdd(InstanceId, this);

    protected override void OnDisable() => _monos.Remove(InstanceId);

    protected override void OnStart() => Init();

    protected override void OnDestroy()
    {
        _monos.Remove(InstanceId);
        s_playerManager.Unregister(this);
        _registeredRes = null;
        anim = null;
        mesh = null;
        mtrl = null;
        textureRawData = null;
        player = null;
    }

    public void Init(PelloxAnimation? anim, Mesh? mesh, Material? mtrl, TextAsset? textureRawData)
    {
        if (player is not null) return;
        this.anim = anim;
        this.mesh = mesh;
        this.mtrl = mtrl;
        this.textureRawData = textureRawData;
        Init();
    }

    public void Init()
    {
        if (player is not null || anim is null || mesh is null || mtrl is null || textureRawData is null || !IsAlive) return;
        var res = s_playerManager.Register(anim, mesh, mtrl, textureRawData, this);
        if (res is null) return;
        _registeredRes = res;
        player = new PelloxPlayer(SceneObject, res);
        player.RootMotionEnabled = rootMotionEnabled;
        player.LODEnabled = lodEnabled;
        player.CullingMode = cullingMode;
        if (defaultPlayingClipIndex >= 0 && anim.clips.Length > 0)
        {
            var i = Math.Clamp(defaultPlayingClipIndex, 0, anim.clips.Length - 1);
            player.Play(anim.clips[i].name, false, -1);
        }
    }

    /// <summary>After the owner replaced <see cref="mtrl"/>: moves to the set of the new material and leaves the old one.</summary>
    public void ResetMtrl()
    {
        if (player is null)
        {
            Init();
            return;
        }
        var res = s_playerManager.Register(anim, mesh, mtrl, textureRawData, this);
        if (res is null) return;
        if (_registeredRes is not null && !ReferenceEquals(_registeredRes, res)) s_playerManager.Unregister(this, _registeredRes);
        _registeredRes = res;
        player.ResetRes(res);
    }
}
