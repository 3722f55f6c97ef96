using Orrin;
using Orrin.Animation;
using Orrin.Rendering;

namespace Client.Scenes.Siege;

/// <summary>
/// A soldier animated by the engine's animator state machines: the integer "curMotion" selects the state (the
/// <see cref="SiegeMotionType"/> value) and is set back to -1 once the state has been entered, so the same motion can
/// be asked for again; the float "runMotionSpeed" drives the run state's rate. The flash and lighting go to the
/// materials of every renderer below the object.
/// </summary>
[OrrinComponent("SiegeCompatibleAnimatorBehavior")]
public class SiegeCompatibleAnimatorBehavior : SiegeAnimatedArmyBehavior
{
    public static readonly int CurMotionId = Animator.Hash("curMotion");
    public static readonly int RunMotionSpeedId = Animator.Hash("runMotionSpeed");
    [ProcessWide("a cache of a shader found by name, found again once the engine dropped it")]
    static Shader? _lightShader;

    public Animator[]? _anims;
    protected Renderer[] _skinRenderers = [];
    protected Material[] _skinMaterials = [];
    protected Shader[] _skinShaders = [];
    protected bool _isChangingMotion;
    protected SiegeMotionType _curMotionChange;
    protected float _curMotionSpeed = -1;
    protected bool _isResetTime;
    protected string _curMotionString = "";
    protected bool _isUpdateRunSpeed;
    protected float _curRunSpeed;

    /// <summary>The clip the first animator plays, as read at the start of this frame's step.</summary>
    public string curMotionString => _curMotionString;

    bool HasAnims => _anims is { Length: > 0 };

    protected override void OnCreate()
    {
        base.OnCreate();
        _anims ??= SceneObject.FindAllBelow<Animator>(true);
        // Rigid or skinned, every renderer of the model takes the flash and the lighting switch.
        _skinRenderers = SceneObject.FindAllBelow<Renderer>(true);
        var mats = new List<Material>();
        foreach (var r in _skinRenderers)
            foreach (var m in r.Materials)
                if (m is not null) mats.Add(m);
        _skinMaterials = mats.ToArray();
        _skinShaders = _skinMaterials.Select(m => m.Shader).ToArray();
    }

    protected static Shader LightShader => _lightShader is { IsAlive: true } s ? s : _lightShader = Shader.Find(LightShaderName) ?? new Material(LightShaderName).Shader;

    public override SiegeMotionType GetCurMotionType() => HasAnims ? ParsedMotion() : SiegeMotionType.stand;

    // The motion of the clip name last parsed: the name is read every frame and changes only with the clip.
    string? _parsedName;
    SiegeMotionType _parsedMotion;

    SiegeMotionType ParsedMotion()
    {
        var name = _curMotionString;
        if (!ReferenceEquals(name, _parsedName))
        {
            _parsedMotion = SiegeMotions.Parse(name);
            _parsedName = name;
        }
        return _parsedMotion;
    }

    public override void UpdateAnim(SiegeMotionType motionType, bool isResetTime, float movieSpeedPercent)
    {
        if (isDead || !HasAnims) return;
        if (motionType == SiegeMotionType.die) DieFlyBack();
        if (isResetTime) Request(motionType, true, movieSpeedPercent);
        else if (SiegeMotions.NameOf(motionType) != _curMotionString) Request(motionType, false, movieSpeedPercent);
    }

    void Request(SiegeMotionType motion, bool reset, float speed)
    {
        _curMotionChange = motion;
        _isResetTime = reset;
        _curMotionSpeed = speed;
        _isChangingMotion = true;
    }

    public override void UpdateRunMotion(float curSpeed, float maxSpeed, float dt)
    {
        // A zero top speed (a troop at 0 % speed) plays the run clip at rate 0 rather than NaN.
        _curRunSpeed = maxSpeed > 0 ? curSpeed / maxSpeed * _maxMoveMovieSpeed : 0f;
        _isUpdateRunSpeed = true;
        if (_curMotionString != "run") UpdateAnim(SiegeMotionType.run, false, -1);
    }

    protected override void ReadParts()
    {
        if (!HasAnims) return;
        var first = _anims![0];
        if (!first.IsAlive)
        {
            _curMotionString = "";
            return;
        }
        _curMotionString = first.CurrentClipName;
        // "curMotion" is set back to -1 once the state it asks for has been entered. It is looked at only while it
        // can be due: while a motion this soldier asked for waits, after anyone wrote a parameter, and in a frame the
        // animator entered a state (another one, or the same one again). Otherwise it holds what it held last time.
        var state = first.CurrentState;
        var entered = !ReferenceEquals(first, _seenAnimator) || state.NameHash != _seenStateHash || state.NormalizedTime < _seenStateTime;
        var written = first.ParameterWrites != _seenWrites;
        (_seenAnimator, _seenStateHash, _seenStateTime, _seenWrites) = (first, state.NameHash, state.NormalizedTime, first.ParameterWrites);
        if (!entered && !written && !_motionAsked) return;
        var value = first.GetInt(CurMotionId);
        if (value == (int)GetCurMotionType())
        {
            foreach (var a in _anims) if (a.IsAlive) a.Set(CurMotionId, -1);
            _motionAsked = false;
            _seenWrites = first.ParameterWrites;
        }
        else if (value == -1) _motionAsked = false;
    }

    // What the last look at the first animator saw, and whether a motion this soldier asked for may still wait in
    // "curMotion" (true until a look found it -1).
    Animator? _seenAnimator;
    int _seenWrites;
    int _seenStateHash;
    float _seenStateTime;
    bool _motionAsked = true;

    protected override void ApplyRequests()
    {
        if (!HasAnims) return;
        if (_isChangingMotion)
        {
            PlayerMotion(_curMotionChange, _isResetTime);
            if (_curMotionSpeed >= 0) foreach (var a in _anims!) if (a.IsAlive) a.Speed = _curMotionSpeed;
            _isChangingMotion = false;
            _isResetTime = false;
            _isUpdateRunSpeed = false;
            _curMotionSpeed = -1;
        }
        else if (_isUpdateRunSpeed)
        {
            foreach (var a in _anims!) if (a.IsAlive) a.Set(RunMotionSpeedId, _curRunSpeed);
            _isUpdateRunSpeed = false;
        }
    }

    public void PlayerMotion(SiegeMotionType motion, bool isResetTime)
    {
        if (!HasAnims) return;
        var c = ParsedMotion();
        if (motion == c && !isResetTime) return;
        foreach (var a in _anims!) if (a.IsAlive) a.Set(CurMotionId, (int)motion);
        _motionAsked = true;
        if (motion != c) MotionChanged(c, motion);
    }

    protected override void WriteColor(Color color)
    {
        foreach (var m in _skinMaterials) m.SetColor(hitShaderColorName, color);
    }

    public override bool isIgnoreTimeScale
    {
        get => _isIgnoreTimeScale;
        set
        {
            if (isDead) return;
            _isIgnoreTimeScale = value;
            if (_anims is not null) foreach (var a in _anims) if (a.IsAlive) a.Unscaled = value;
        }
    }

    public override float moviePlaySpeed
    {
        get => HasAnims && _anims![0].IsAlive ? _anims[0].Speed : 1f;
        set
        {
            if (isDead || _anims is null) return;
            foreach (var a in _anims) if (a.IsAlive) a.Speed = value;
        }
    }

    public override float maxMoveMovieSpeed { set => _maxMoveMovieSpeed = value; }

    public override void Light(bool isLight)
    {
        for (var i = 0; i < _skinMaterials.Length; i++)
            _skinMaterials[i].Shader = isLight ? LightShader : _skinShaders[i];
    }

    public override void ChangeLayer(int layerIndex)
    {
        if (_anims is null) return;
        foreach (var a in _anims) if (a.IsAlive) a.SceneObject.Layer = layerIndex;
    }

    /// <summary>Takes the ids of the flash and lighting property names again (after the scripts changed them).</summary>
    public virtual void UpdateShaderName() { }
}
