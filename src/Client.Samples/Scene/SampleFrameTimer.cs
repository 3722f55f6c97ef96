using System.Globalization;
using Orrin;

namespace Client.Samples.Scene;

/// <summary>Logs the sample scene's mean frame time and rate every few seconds of real time.</summary>
public sealed class SampleFrameTimer : Behaviour
{
    public const float EverySeconds = 5;

    float _seconds;
    int _frames;

    protected override void OnFrame()
    {
        _seconds += Time.UnscaledDelta;
        _frames++;
        if (_seconds < EverySeconds) return;
        EngineLog.Info(string.Create(CultureInfo.InvariantCulture,
            $"SampleScene frame time {_seconds * 1000 / _frames:0.0} ms ({_frames / _seconds:0.0} fps over {_frames} frames)"));
        _seconds = 0;
        _frames = 0;
    }
}
