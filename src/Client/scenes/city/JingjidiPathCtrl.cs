/*
 * Plays the trail's hiding: Init collects the dots, PlayHide starts the run, and each Step may
 * start one more dot before it ticks the ToggleData of those already shrinking. Without Init the
 * list is empty and Step starts no dot.
 */
using Orrin;

namespace Client.Scenes.City;

/// <summary>A trail of dots "dian1", "dian2", … (up to the first gap in the numbering) that shrink away one after
/// another; the trail destroys itself when no child is left.</summary>
[OrrinComponent("JingjidiPathCtrl")]
public sealed class JingjidiPathCtrl : Behaviour
{
    public float fromScale = 0.15f;
    public float toScale = 0.01f;
    public float duration = 1;
    public float interval = 0.5f;
    public bool _playing;
    public float _waitInterval;
    public int _toggleIndex;
    public readonly List<Transform> _childList = new();
    public readonly List<ToggleData> _playingInfoList = new();

    protected override void OnStart() => Init();

    public void Init()
    {
        _childList.Clear();
        for (var i = 1; ; i++)
        {
            var dot = Transform.Find("dian" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (dot is null) break;
            _childList.Add(dot);
        }
    }

    public void PlayHide() => _playing = true;

    public void Hide() => EngineObject.Destroy(SceneObject);

    public void ToggleHideChild(int childIndex) =>
        _playingInfoList.Add(new ToggleData { child = _childList[childIndex], TotalTime = duration, FromVal = fromScale, ToVal = toScale });

    protected override void OnFrame() => Step(Time.Delta);

    public void Step(float dt)
    {
        if (!_playing) return;
        if (_toggleIndex < _childList.Count)
        {
            // The first dot waits too, and the step that starts a dot adds no time: with interval
            // 0.5 and steps of 0.25 the wait reads 0.25, then 0.5, and the third step starts the
            // dot.
            if (_waitInterval < interval) _waitInterval += dt;
            else
            {
                ToggleHideChild(_toggleIndex);
                _toggleIndex++;
                _waitInterval = 0;
            }
        }
        UpdateChildScale(dt);
        _playingInfoList.RemoveAll(d => d.Gone);
        // Tick has already detached a finished dot, so the count can reach 0 in the same step; any
        // other child keeps the trail alive.
        if (Transform.ChildCount == 0) Hide();
    }

    public void UpdateChildScale(float dt)
    {
        foreach (var d in _playingInfoList) d.Tick(dt);
    }
}
