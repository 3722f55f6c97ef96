using Orrin.Rendering;

namespace Orrin.Media;

/// <summary>
/// The video player without a decoder. <see cref="Play"/> fails in the next frame with OnError("unsupported");
/// with <see cref="DemoLength"/> above 0 it pretends instead: OnReady and then OnFirstFrameReady in the next
/// frame, and OnEnd once that many unscaled seconds have passed since. Callbacks are fields the owner
/// assigns (the last assignment wins); one that throws is logged.
/// </summary>
[OrrinComponent("VideoPlayer")]
public sealed class VideoPlayer : Behaviour
{
    public const string UnsupportedError = "unsupported";

    static readonly List<VideoPlayer> s_playing = new();

    int _playFrame;
    bool _started;
    float _shown;

    public string Url { get; set; } = "";
    /// <summary>Where the frames would go.</summary>
    public Texture2D? Target { get; set; }
    /// <summary>Seconds of the pretended video; 0 (the default) reports that video cannot play.</summary>
    public float DemoLength { get; set; }
    public bool IsPlaying { get; private set; }

    public Action<int, int>? OnResize;
    public Action? OnReady;
    public Action? OnEnd;
    public Action<string>? OnError;
    public Action? OnFirstFrameReady;

    public void Play()
    {
        if (IsPlaying) return;
        IsPlaying = true;
        _started = false;
        _shown = 0;
        _playFrame = Time.Frame;
        if (!s_playing.Contains(this)) s_playing.Add(this);
    }

    /// <summary>Stops at once; no callback of this play follows.</summary>
    public void Stop()
    {
        IsPlaying = false;
        s_playing.Remove(this);
    }

    protected override void OnDestroy() => Stop();

    internal static void StepAll()
    {
        using var playing = ListSnapshot<VideoPlayer>.Of(s_playing);
        foreach (var v in playing.Items)
        {
            if (!v.IsAlive) s_playing.Remove(v);
            else if (v.IsPlaying && Time.Frame > v._playFrame) v.Advance();
        }
    }

    internal static void Reset() => s_playing.Clear();

    void Advance()
    {
        if (!_started)
        {
            _started = true;
            if (!(DemoLength > 0))
            {
                Stop();
                Raise(OnError, UnsupportedError);
                return;
            }
            Raise(OnReady);
            if (IsPlaying) Raise(OnFirstFrameReady);
            return;
        }
        _shown += Time.UnscaledDelta;
        if (_shown < DemoLength) return;
        Stop();
        Raise(OnEnd);
    }

    void Raise(Action? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { EngineLog.Exception(e, Name); }
    }

    void Raise(Action<string>? callback, string code)
    {
        if (callback is null) return;
        try { callback(code); }
        catch (Exception e) { EngineLog.Exception(e, Name); }
    }
}
