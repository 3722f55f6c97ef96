using Orrin;
using Orrin.Animation;

namespace Client.Scenes.City;

/// <summary>
/// A city walker: loops its path segments on unscaled time, pausing for an idle gesture (a random trigger of
/// <see cref="m_ActionList"/>, 5 to 8 s) after more than 3 s of walking. Without idle triggers it stands ("playStand").
/// A segment of no length is passed over instead of giving a NaN position.
/// </summary>
[OrrinComponent("CityNpcMoveTaskList")]
public sealed class CityNpcMoveTaskList : Behaviour
{
    public const float WalkSeconds = 3;

    public Animator? m_Animator;
    public string m_ActionList = "";
    public MoveTaskItem[] m_MyItemList = [];
    public int _currTaskIndex;
    public float _currDistVal;
    public float _walkTime;
    public string _currStatus = "stop";
    public float _pauseTime;
    public string[] actKeyList = [];

    protected override void OnCreate() => BuildActions();

    /// <summary>Splits <see cref="m_ActionList"/> into its triggers (called again when the list is set later).</summary>
    public void BuildActions() =>
        actKeyList = string.IsNullOrEmpty(m_ActionList) ? [] : m_ActionList.Split(';', StringSplitOptions.RemoveEmptyEntries);

    protected override void OnFrame() => Step(Time.UnscaledDelta);

    public void Step(float dt)
    {
        if (m_MyItemList.Length == 0) return;
        if (_currTaskIndex >= m_MyItemList.Length) _currTaskIndex = 0;
        switch (_currStatus)
        {
            case "pause":
                _pauseTime -= dt;
                if (_pauseTime <= 0) Play();
                break;
            case "play":
                Walk(dt);
                break;
        }
    }

    void Walk(float dt)
    {
        var item = m_MyItemList[_currTaskIndex];
        var length = (item.toPos - item.fromPos).Magnitude;
        _currDistVal += dt * item.speed;
        _walkTime += dt;
        float f;
        if (length <= 0) f = 1.01f;
        else f = _currDistVal / length;
        if (f > 1)
        {
            _currTaskIndex = (_currTaskIndex + 1) % m_MyItemList.Length;
            _currDistVal = 0;
            f = 1;
        }
        Transform.LocalPosition = Vector3.Lerp(item.fromPos, item.toPos, f);
        if (m_Animator is not null && m_Animator.IsAlive) m_Animator.Transform.LocalRotation = item.rotation;
        if (_walkTime > WalkSeconds) Pause();
    }

    public void Play()
    {
        _currStatus = "play";
        m_Animator?.Trigger("playWalk");
        _pauseTime = 0;
    }

    public void Pause()
    {
        _currStatus = "pause";
        m_Animator?.Trigger(actKeyList.Length > 0 ? actKeyList[CityRandom.Range(0, actKeyList.Length)] : "playStand");
        _pauseTime = CityRandom.Range(5f, 8f);
        _walkTime = 0;
    }

    public void Stop()
    {
        _currTaskIndex = 0;
        _currDistVal = 0;
        _currStatus = "stop";
    }
}
