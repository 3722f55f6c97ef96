using Orrin;
using Orrin.Media;

namespace Client.Platform;

/// <summary>
/// Lets scripts attach their functions to the five notifications of the video player on the same object. The
/// player is looked up once, when this component is made; without one nothing can be attached.
/// </summary>
[OrrinComponent("CustomMediaPlayerCtrl")]
public sealed class CustomMediaPlayerCtrl : Behaviour
{
    /// <summary>The error code of a video the player cannot play.</summary>
    public const int ERROR_CANNOT_PLAY = 1;
    /// <summary>Extra codes: the player has no decoder for the video, or gave another reason.</summary>
    public const int EXTRA_UNSUPPORTED = 1;
    public const int EXTRA_OTHER = 0;

    VideoPlayer? _mpc;

    protected override void OnCreate() => _mpc = Get<VideoPlayer>();

    protected override void OnDestroy() => _mpc = null;

    /// <summary>The video's size changed; the callback reads the new size from the player.</summary>
    public Action? OnResize
    {
        set { if (_mpc is not null) _mpc.OnResize = value is null ? null : (_, _) => value(); }
    }

    public Action? OnReady
    {
        set { if (_mpc is not null) _mpc.OnReady = value; }
    }

    public Action? OnEnd
    {
        set { if (_mpc is not null) _mpc.OnEnd = value; }
    }

    /// <summary>Playback failed: (error code, extra code).</summary>
    public Action<int, int>? OnVideoError
    {
        set
        {
            if (_mpc is null) return;
            _mpc.OnError = value is null ? null
                : why => value(ERROR_CANNOT_PLAY, why == VideoPlayer.UnsupportedError ? EXTRA_UNSUPPORTED : EXTRA_OTHER);
        }
    }

    public Action? OnVideoFirstFrameReady
    {
        set { if (_mpc is not null) _mpc.OnFirstFrameReady = value; }
    }
}
