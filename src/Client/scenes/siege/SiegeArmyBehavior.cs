/*
 * Drives a soldier's clips, hit flash and lighting through the player components found below its
 * object at creation. UpdateAnim plays nothing itself: it stores a clip request, which
 * ApplyRequests later passes to PlayerMotion, while speeds, colours and layers are written at
 * once. Clip event 1 skips that queue and calls PlayerMotion directly. The first component is the
 * reference for the current motion and for timing, so without a live first player clip requests
 * are dropped.
 */
using Client.Render;
using Client.Shell;
using Orrin;
using Orrin.Rendering;

namespace Client.Scenes.Siege;

/// <summary>
/// A soldier animated by GPU-skinning players: every player below the object plays the requested clip (later parts
/// with the first part's time difference, so that they stay in step); the flash and the lighting switch go to each
/// player's property block; clip event 1 returns the soldier to "stand" and every event goes out on the event bus
/// as "SiegeEventType_" + its id, from the soldier's object.
/// </summary>
[OrrinComponent("SiegeArmyBehavior")]
public class SiegeArmyBehavior : SiegeAnimatedArmyBehavior
{
    protected int _hitShaderColorId;
    protected int _receiveLightShaderId;
    public PelloxPlayerMono[] _anims = [];
    /// <summary>
    /// Clip name waiting for ApplyRequests, with _isResetTime as its companion; null means nothing
    /// is pending, and a newer request overwrites an older one.
    /// </summary>
    protected string? _curMotionChange;
    protected bool _isResetTime;

    protected override void OnCreate()
    {
        base.OnCreate();
        // Has to precede the loop, whose SetColor call uses the id computed here.
        UpdateShaderName();
        _anims = SceneObject.FindAllBelow<PelloxPlayerMono>(true);
        foreach (var mono in _anims)
        {
            mono.Init();
            if (mono.Player is not { } p) continue;
            if (mono.isDispathEvent) p.onAnimEvent += OnPlayerEvent;
            p.mpb.SetColor(_hitShaderColorId, _curColor);
        }
        if (shaderMotionControl is { } smc)
        {
            smc.onProtertyChange = OnShaderProperty;
            smc.onGetProtertyValue = ReadShaderProperty;
        }
    }

    protected override void OnDestroy()
    {
        // Also reaches players that were not subscribed because isDispathEvent was off; removing
        // an absent handler does nothing.
        foreach (var mono in _anims)
            if (mono.Player is { } p) p.onAnimEvent -= OnPlayerEvent;
        base.OnDestroy();
    }

    public virtual void UpdateShaderName()
    {
        _hitShaderColorId = Shader.IdOf(hitShaderColorName);
        _receiveLightShaderId = Shader.IdOf(receiveLightShaderName);
    }

    IEnumerable<PelloxPlayer> Players()
    {
        foreach (var mono in _anims)
            if (mono.IsAlive && mono.Player is { } p) yield return p;
    }

    /// <summary>
    /// Only index 0 counts: if that part is gone, the result is null even when later parts are
    /// alive.
    /// </summary>
    PelloxPlayer? First => _anims.Length > 0 && _anims[0].IsAlive ? _anims[0].Player : null;

    void OnPlayerEvent(PelloxPlayer player, int eventId)
    {
        if (!IsAlive) return;
        // Plays at once instead of queueing, so by the time listeners of event 1 are called the
        // soldier has already been switched to "stand".
        if (eventId == 1) PlayerMotion("stand", false);
        EventManager.instance.SendEvent(SiegeAnimatorEventTriger.EventPrefix + eventId.ToString(System.Globalization.CultureInfo.InvariantCulture), SceneObject, null);
    }

    public override SiegeMotionType GetCurMotionType() =>
        First is { IsPlaying: true, PlayingClipName: { Length: > 0 } name } ? SiegeMotions.Parse(name) : SiegeMotionType.stand;

    public override void UpdateAnim(SiegeMotionType motionType, bool isResetTime, float movieSpeedPercent)
    {
        // Dead() requests the die clip before it sets isDead, so that request passes this guard
        // and later ones are refused.
        if (isDead || First is not { } first) return;
        if (motionType == SiegeMotionType.die) DieFlyBack();
        var name = SiegeMotions.NameOf(motionType);
        // Repeating the clip already playing is ignored unless a restart is asked for.
        if (isResetTime || name != first.PlayingClipName)
        {
            _curMotionChange = name;
            _isResetTime = isResetTime;
        }
        // Takes effect immediately, ahead of the queued clip. A negative value such as -1 means
        // "keep the present speed", whereas 0 is written.
        if (movieSpeedPercent >= 0) foreach (var mono in _anims) mono.movieSpeedPercent = movieSpeedPercent;
    }

    /// <summary>
    /// Scales the run clip to the walking speed: at speed 2 of 4 with _maxMoveMovieSpeed 1.5 the
    /// rate is 0.75. The rate is set even when the clip is not running yet.
    /// </summary>
    public override void UpdateRunMotion(float curSpeed, float maxSpeed, float dt)
    {
        // A zero top speed (a troop at 0 % speed) plays the run clip at rate 0 rather than NaN.
        var rate = maxSpeed > 0 ? curSpeed / maxSpeed * _maxMoveMovieSpeed : 0f;
        var notRunning = false;
        foreach (var mono in _anims)
        {
            mono.SetMotionSpeed("run", rate);
            // A component without a player yields null here and so counts as not running;
            // UpdateAnim then drops the request if the first player already runs.
            if (mono.Player?.PlayingClipName != "run") notRunning = true;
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

    /// <summary>Plays a clip on every player; the later ones take the first one's time difference.</summary>
    public void PlayerMotion(string name, bool isResetTime)
    {
        if (First is not { } first) return;
        // Read before Play changes it, because the callbacks below need the clip being left.
        var old = first.PlayingClipName ?? "";
        first.Play(name, isResetTime, -1);
        // Taken after the first player has started, so the others copy the timing of the new clip.
        var td = first.timeDiff;
        foreach (var p in Players())
            if (p != first) p.Play(name, isResetTime, td);
        // A restart of the same clip fires no callbacks; on a real change the out callback runs
        // before the in callback.
        if (name == old) return;
        if (old.Length > 0 && _onMotionOut.TryGetValue(SiegeMotions.Parse(old), out var o)) o(parmSelf, this);
        if (_onMotionIn.TryGetValue(SiegeMotions.Parse(name), out var i)) i(parmSelf, this);
    }

    protected override void WriteColor(Color color)
    {
        foreach (var p in Players()) p.mpb.SetColor(_hitShaderColorId, color);
    }

    public override void Light(bool isLight)
    {
        // The shader value is inverted: lit writes 0, unlit writes 1.
        foreach (var p in Players()) p.mpb.SetFloat(_receiveLightShaderId, isLight ? 0f : 1f);
    }

    public override void ChangeLayer(int layerIndex)
    {
        foreach (var mono in _anims) if (mono.IsAlive) mono.SceneObject.Layer = layerIndex;
    }

    public override bool isIgnoreTimeScale
    {
        get => _isIgnoreTimeScale;
        set
        {
            // Dead() sets this to true before marking the soldier dead, so the value then stays
            // fixed.
            if (isDead) return;
            _isIgnoreTimeScale = value;
            foreach (var mono in _anims) mono.isIgnoreTimeScale = value;
        }
    }

    public override float moviePlaySpeed
    {
        get => _anims.Length > 0 ? _anims[0].movieSpeedPercent : 1f;
        set
        {
            if (isDead) return;
            foreach (var mono in _anims) mono.movieSpeedPercent = value;
        }
    }

    public override float maxMoveMovieSpeed { set => _maxMoveMovieSpeed = value; }

    void OnShaderProperty(ShaderPropertyType type, int id, string name, object? value)
    {
        if (name == "movieSpeedPercent")
        {
            // Bypasses the isDead guard of moviePlaySpeed, so a shader motion can still change a
            // dead soldier's clip speed.
            if (value is float s) foreach (var mono in _anims) mono.movieSpeedPercent = s;
            return;
        }
        foreach (var p in Players())
        {
            if (type == ShaderPropertyType.Color && value is Color c) p.mpb.SetColor(id, c);
            else if (value is float f) p.mpb.SetFloat(id, f);
        }
    }

    object? ReadShaderProperty(ShaderPropertyType type, int id, string name)
    {
        // Reports a constant 1 as the starting speed, not the players' current one.
        if (name == "movieSpeedPercent") return 1f;
        var m = _anims.Length > 0 ? _anims[0].mtrl : null;
        if (m is null) return type == ShaderPropertyType.Color ? Color.White : 1f;
        return type == ShaderPropertyType.Color ? m.GetColor(id) : m.GetFloat(id);
    }
}
