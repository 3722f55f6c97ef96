using System.Globalization;
using Client.Render;
using Orrin;

namespace Client.Scenes.Siege;

/// <summary>
/// A developer test bench for a GPU-skinned model with shader motion: keys play clips and change material
/// properties, so that a model and its shader can be checked by hand. A: "stand"; S: "run" and a random "_Color";
/// D: "attack" from the start and the lit switch "_IsReceiveLight" toggled; E: "attack" from the start; F: the run
/// clip 0.1 faster per press; J: five float changes on the shader motion's properties 0 to 4, alternating between
/// two sets of targets. Clip events are logged; event 1 returns to "stand".
/// </summary>
[OrrinComponent("TestPlayControl")]
public sealed class TestPlayControl : Behaviour
{
    public const string ColorName = "_Color";
    public const string ReceiveLightName = "_IsReceiveLight";

    /// <summary>The two sets of targets that J alternates between, and the time each change takes.</summary>
    public float[] firstTargets = [1f, 1f, 1f, 1f, 1f];
    public float[] secondTargets = [0f, 0f, 0f, 0f, 0f];
    public float motionTime = 1f;

    PelloxPlayerMono[] _players = [];
    ShaderMotionControl? _motion;
    bool _ownsMotion;
    float _runSpeed = 0.1f;
    float _receiveLight;
    bool _useSecondTargets;

    /// <summary>The run clip's speed factor that F raises.</summary>
    public float runSpeed => _runSpeed;

    protected override void OnCreate()
    {
        _players = SceneObject.FindAllBelow<PelloxPlayerMono>(true);
        foreach (var mono in _players)
        {
            mono.Init();
            if (mono.Player is { } p) p.onAnimEvent += OnClipEvent;
        }
        _motion = SceneObject.Get<ShaderMotionControl>();
        // A soldier on the same model is the shader motion's owner; alone, this bench writes the values itself.
        if (_motion is not null && _motion.onProtertyChange is null)
        {
            _ownsMotion = true;
            _motion.onProtertyChange = WriteProperty;
            _motion.onGetProtertyValue = ReadProperty;
        }
    }

    protected override void OnDestroy()
    {
        foreach (var mono in _players)
            if (mono.Player is { } p) p.onAnimEvent -= OnClipEvent;
        if (_ownsMotion && _motion is { IsAlive: true } m)
        {
            m.onProtertyChange = null;
            m.onGetProtertyValue = null;
        }
    }

    IEnumerable<PelloxPlayer> Players()
    {
        foreach (var mono in _players)
            if (mono.IsAlive && mono.Player is { } p) yield return p;
    }

    void Play(string clip, bool isResetTime)
    {
        foreach (var p in Players()) p.Play(clip, isResetTime, -1);
    }

    protected override void OnFrame()
    {
        if (Input.WentDown(Key.A)) Play("stand", false);
        if (Input.WentDown(Key.S))
        {
            Play("run", false);
            var c = new Color(Channel(), Channel(), Channel(), 1f);
            foreach (var p in Players()) p.mpb.SetColor(ColorName, c);
        }
        if (Input.WentDown(Key.D))
        {
            Play("attack", true);
            _receiveLight = _receiveLight == 0f ? 1f : 0f;
            foreach (var p in Players()) p.mpb.SetFloat(ReceiveLightName, _receiveLight);
        }
        if (Input.WentDown(Key.E)) Play("attack", true);
        if (Input.WentDown(Key.F))
        {
            _runSpeed += 0.1f;
            foreach (var mono in _players) if (mono.IsAlive) mono.SetMotionSpeed("run", _runSpeed);
        }
        if (Input.WentDown(Key.J) && _motion is not null)
        {
            var targets = _useSecondTargets ? secondTargets : firstTargets;
            _useSecondTargets = !_useSecondTargets;
            for (var i = 0; i < 5 && i < targets.Length; i++) _motion.StartMotion(i, targets[i], motionTime, 0);
        }
        if (_ownsMotion) _motion?.UpdateMotion();
    }

    static float Channel() => SiegeRandom.Range(0.1f, 0.9f);

    void OnClipEvent(PelloxPlayer player, int eventId)
    {
        EngineLog.Info("TestPlayControl clip event " + eventId.ToString(CultureInfo.InvariantCulture));
        if (eventId == 1) Play("stand", false);
    }

    void WriteProperty(ShaderPropertyType type, int id, string name, object? value)
    {
        foreach (var p in Players())
        {
            if (type == ShaderPropertyType.Color && value is Color c) p.mpb.SetColor(id, c);
            else if (value is float f) p.mpb.SetFloat(id, f);
        }
    }

    object? ReadProperty(ShaderPropertyType type, int id, string name)
    {
        var m = _players.Length > 0 ? _players[0].mtrl : null;
        if (m is null) return type == ShaderPropertyType.Color ? Color.White : 0f;
        return type == ShaderPropertyType.Color ? m.GetColor(id) : m.GetFloat(id);
    }
}
