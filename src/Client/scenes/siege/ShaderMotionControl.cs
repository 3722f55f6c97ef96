using System.Globalization;
using Orrin;
using Orrin.Rendering;

namespace Client.Scenes.Siege;

/// <summary>
/// Animates named material properties of one object over time: a property is asked to reach a value after a delay
/// and over a duration, and the owner component on the same object writes each new value through its hook. The
/// component knows nothing of materials. Floats and colours are both interpolated.
/// </summary>
[OrrinComponent("ShaderMotionControl")]
public sealed class ShaderMotionControl : Behaviour
{
    Action<ShaderPropertyType, int, string, object?>? _onProtertyChange;
    Func<ShaderPropertyType, int, string, object?>? _onGetProtertyValue;
    public ShaderPropertyType[] shaderMotionProtertyTypes = [];
    public string[] shaderMotionProtertys = [];
    int[] _shaderMotionProtertyIds = [];
    readonly Dictionary<int, object?> _curProtertyValue = new();
    readonly Dictionary<int, MotionData> _targetProtertyValue = new();
    readonly List<int> _deleteMotions = new();
    public bool isUnscaleTime;

    public Action<ShaderPropertyType, int, string, object?>? onProtertyChange { get => _onProtertyChange; set => _onProtertyChange = value; }
    public Func<ShaderPropertyType, int, string, object?>? onGetProtertyValue { get => _onGetProtertyValue; set => _onGetProtertyValue = value; }

    float Now => (float)(isUnscaleTime ? Time.UnscaledElapsed : Time.Elapsed);

    protected override void OnStart()
    {
        _curProtertyValue.Clear();
        _targetProtertyValue.Clear();
        if (shaderMotionProtertys.Length == 0 || _onGetProtertyValue is null) return;
        _shaderMotionProtertyIds = new int[shaderMotionProtertys.Length];
        for (var i = 0; i < shaderMotionProtertys.Length; i++)
        {
            var id = _shaderMotionProtertyIds[i] = Shader.IdOf(shaderMotionProtertys[i]);
            _curProtertyValue[i] = _onGetProtertyValue(TypeOf(i), id, shaderMotionProtertys[i]);
        }
    }

    ShaderPropertyType TypeOf(int i) => i < shaderMotionProtertyTypes.Length ? shaderMotionProtertyTypes[i] : ShaderPropertyType.Float;

    /// <summary>
    /// Asks property propertyIndex to reach targetValue after delayTime seconds, over needTime seconds; both 0 or
    /// less sets it at once. A number from the scripts may come as any numeric type.
    /// </summary>
    public void StartMotion(int propertyIndex, object? targetValue, float needTime, float delayTime)
    {
        if (!_curProtertyValue.TryGetValue(propertyIndex, out var cur)) return;
        var type = TypeOf(propertyIndex);
        var target = Normalize(type, targetValue);
        if (needTime <= 0 && delayTime <= 0)
        {
            _curProtertyValue[propertyIndex] = target;
            _onProtertyChange?.Invoke(type, _shaderMotionProtertyIds[propertyIndex], shaderMotionProtertys[propertyIndex], target);
            _targetProtertyValue.Remove(propertyIndex);
            return;
        }
        if (!_targetProtertyValue.TryGetValue(propertyIndex, out var m)) _targetProtertyValue[propertyIndex] = m = new MotionData();
        m.srcValue = cur;
        m.targetValue = target;
        m.needTime = needTime;
        m.motionStartTime = Now + delayTime;
    }

    /// <summary>Numbers become floats (a script's number is a double), colours stay colours.</summary>
    static object? Normalize(ShaderPropertyType type, object? v) => type == ShaderPropertyType.Float ? ToFloat(v) : v is Color c ? c : v;

    static float ToFloat(object? v) => v switch
    {
        null => 0f,
        float f => f,
        IConvertible c => c.ToSingle(CultureInfo.InvariantCulture),
        _ => 0f,
    };

    public void UpdateMotion()
    {
        if (_targetProtertyValue.Count == 0) return;
        var now = Now;
        foreach (var (i, m) in _targetProtertyValue)
        {
            if (now < m.motionStartTime) continue;
            var elapsed = now - m.motionStartTime;
            // A change of no duration is finished at its start time: t = 1 rather than 0 / 0.
            var t = m.needTime <= 0 ? 1f : Math.Clamp(elapsed / m.needTime, 0f, 1f);
            var type = TypeOf(i);
            object value = type == ShaderPropertyType.Float
                ? SiegeMath.Lerp(ToFloat(m.srcValue), ToFloat(m.targetValue), t)
                : SiegeMath.Lerp(m.srcValue is Color a ? a : Color.White, m.targetValue is Color b ? b : Color.White, t);
            _curProtertyValue[i] = value;
            _onProtertyChange?.Invoke(type, _shaderMotionProtertyIds[i], shaderMotionProtertys[i], value);
            if (elapsed >= m.needTime) _deleteMotions.Add(i);
        }
        foreach (var i in _deleteMotions) _targetProtertyValue.Remove(i);
        _deleteMotions.Clear();
    }

    /// <summary>The last value of a property (for the scripts and tests); null when it is not known.</summary>
    public object? GetCurValue(int propertyIndex) => _curProtertyValue.GetValueOrDefault(propertyIndex);

    protected override void OnDestroy()
    {
        _onProtertyChange = null;
        _onGetProtertyValue = null;
    }
}
