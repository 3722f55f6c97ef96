/*
 * Drives a soldier whose model consists of baked-mesh units that play the same clip together.
 * UpdateAnim and UpdateRunMotion only note the wanted clip, and ApplyRequests later hands it to
 * PlayerMotion, which changes the units and calls the motion-out and motion-in handlers. Speeds
 * take effect at once, without waiting for ApplyRequests. The first unit stands for the whole
 * soldier wherever the current motion is read.
 */
using Client.Render;
using Client.Shell;
using Orrin;
using Orrin.Rendering;

namespace Client.Scenes.Siege;

/// <summary>
/// A soldier animated by baked meshes: every baked-mesh unit below the object changes to the requested clip; the
/// flash goes to each unit's material and lighting swaps its shader; event message "1" returns the soldier to
/// "stand" and every message goes out on the event bus as "SiegeEventType_" + the message, from the soldier's object.
/// </summary>
[OrrinComponent("SiegeCompatibleArmyBehavior")]
public class SiegeCompatibleArmyBehavior : SiegeAnimatedArmyBehavior
{
    [ProcessWide("a cache of a shader found by name, found again once the engine dropped it")]
    static Shader? _lightShader;

    protected int _hitShaderColorId;
    protected int _receiveLightShaderId;
    public DynamicBakeMesh[] _anims = [];
    /// <summary>
    /// The clip waiting for ApplyRequests, or null when none waits; a later request replaces an
    /// earlier one.
    /// </summary>
    protected string? _curMotionChange;
    protected bool _isResetTime;

    protected override void OnCreate()
    {
        base.OnCreate();
        UpdateShaderName();
        _anims = SceneObject.FindAllBelow<DynamicBakeMesh>(true);
        foreach (var m in _anims) m.onAnimEvent += OnMeshEvent;
    }

    protected override void OnDestroy()
    {
        // Walks the same array that OnCreate subscribed to, so replacing _anims in between would
        // leave handlers attached to the old units.
        foreach (var m in _anims) m.onAnimEvent -= OnMeshEvent;
        base.OnDestroy();
    }

    /// <summary>
    /// The id is looked up once and kept, so this must run again after the property name changes;
    /// WriteColor would otherwise go on writing to the old property.
    /// </summary>
    public virtual void UpdateShaderName()
    {
        _hitShaderColorId = Shader.IdOf(hitShaderColorName);
        _receiveLightShaderId = Shader.IdOf(receiveLightShaderName);
    }

    static Shader LightShader => _lightShader is { IsAlive: true } s ? s : _lightShader = Shader.Find(LightShaderName) ?? new Material(LightShaderName).Shader;

    /// <summary>
    /// Null when there are no units or the first is destroyed; UpdateAnim and PlayerMotion then do
    /// nothing, even if other units live.
    /// </summary>
    DynamicBakeMesh? First => _anims.Length > 0 && _anims[0].IsAlive ? _anims[0] : null;

    void OnMeshEvent(DynamicBakeMesh mesh, string eventMsg)
    {
        if (!IsAlive) return;
        // Plays directly, past the waiting request, which stays and is still played by the next
        // ApplyRequests.
        if (eventMsg == "1") PlayerMotion("stand", false);
        EventManager.instance.SendEvent(SiegeAnimatorEventTriger.EventPrefix + eventMsg, SceneObject, null);
    }

    public override SiegeMotionType GetCurMotionType() => First is { curMotionName: { Length: > 0 } n } ? SiegeMotions.Parse(n) : SiegeMotionType.stand;

    public override void UpdateAnim(SiegeMotionType motionType, bool isResetTime, float movieSpeedPercent)
    {
        if (isDead || First is not { } first) return;
        if (motionType == SiegeMotionType.die) DieFlyBack();
        var name = SiegeMotions.NameOf(motionType);
        // Asking for the clip already playing is no request unless a restart is wanted, so callers
        // may repeat the same motion freely.
        if (isResetTime || name != first.curMotionName)
        {
            _curMotionChange = name;
            _isResetTime = isResetTime;
        }
        // A negative speed means "leave as it is"; UpdateRunMotion passes -1 for that reason.
        if (movieSpeedPercent >= 0) foreach (var m in _anims) m.movieSpeedPercent = movieSpeedPercent;
    }

    public override void UpdateRunMotion(float curSpeed, float maxSpeed, float dt)
    {
        // Scales the run clip with the ground speed: 2 of 4 with a _maxMoveMovieSpeed of 1.5 gives
        // 0.75. A top speed of 0 gives rate 0 instead of a division by zero.
        var rate = maxSpeed > 0 ? curSpeed / maxSpeed * _maxMoveMovieSpeed : 0f;
        var notRunning = false;
        foreach (var m in _anims)
        {
            m.SetMotionSpeed("run", rate);
            if (m.curMotionName != "run") notRunning = true;
        }
        if (notRunning) UpdateAnim(SiegeMotionType.run, false, -1);
    }

    protected override void ApplyRequests()
    {
        if (_curMotionChange is not { } name) return;
        PlayerMotion(name, _isResetTime);
        _curMotionChange = null;
        _isResetTime = false;
    }

    public void PlayerMotion(string name, bool isResetTime)
    {
        if (First is not { } first) return;
        // Must be read before the loop, since the units change their clip there and the old name
        // is needed for the out handler.
        var old = first.curMotionName;
        foreach (var m in _anims) if (m.IsAlive) m.ChangeMotion(name, isResetTime);
        // Restarting the same clip calls no handlers. Going from "stand" to "run" calls the out
        // handler of stand, then the in handler of run.
        if (name == old) return;
        if (old.Length > 0 && _onMotionOut.TryGetValue(SiegeMotions.Parse(old), out var o)) o(parmSelf, this);
        if (_onMotionIn.TryGetValue(SiegeMotions.Parse(name), out var i)) i(parmSelf, this);
    }

    protected override void WriteColor(Color color)
    {
        foreach (var m in _anims) m.myMaterial?.SetColor(_hitShaderColorId, color);
    }

    public override void Light(bool isLight)
    {
        try
        {
            // Switching the light off gives back each unit's own shader, or keeps the present one
            // where the unit has none.
            foreach (var m in _anims)
                if (m.myMaterial is { } mat) mat.Shader = isLight ? LightShader : m.myShader ?? mat.Shader;
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException) { }
    }

    public override void ChangeLayer(int layerIndex)
    {
        foreach (var m in _anims) if (m.IsAlive) m.SceneObject.Layer = layerIndex;
    }

    public override bool isIgnoreTimeScale
    {
        get => _isIgnoreTimeScale;
        set
        {
            // A dead soldier keeps the time mode it died with.
            if (isDead) return;
            _isIgnoreTimeScale = value;
            foreach (var m in _anims) m.isIgnoreTimeScale = value;
        }
    }

    public override float moviePlaySpeed
    {
        get => _anims.Length > 0 ? _anims[0].movieSpeedPercent : 1f;
        set
        {
            if (isDead) return;
            foreach (var m in _anims) m.movieSpeedPercent = value;
        }
    }

    /// <summary>
    /// Takes effect with the next UpdateRunMotion; a run rate already set is not recomputed.
    /// </summary>
    public override float maxMoveMovieSpeed { set => _maxMoveMovieSpeed = value; }
}
