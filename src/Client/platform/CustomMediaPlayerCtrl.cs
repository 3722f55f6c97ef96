using Orrin.Media;

namespace Client.Platform;

/// <summary>
/// Lets scripts attach their functions to the five notifications of the video player on the same object. The
/// player is looked up once, when this component is made; without one nothing can be attached.
/// </summary>
[OrrinComponent("CustomMediaPlayerCtrl")]
public sealed class CustomMediaPlayerCtrl : Behaviour
{
    VideoPlayer? _mpc;

    protected override void OnCreate() => _mpc = Get<VideoPlayer>();

    protected override void OnDestroy() => _mpc = null;

    public Action<int, int>? OnResize
    {
        set { if (_mpc is not null) _mpc.OnResize = value; }
    }

    public Action? OnReady
    {
        set { if (_mpc is not null) _mpc.OnReady = value; }
    }

    public Action? OnEnd
    {
        set { if (_mpc is not null) _mpc.OnEnd = value; }
    }

    public Action<string>? OnVideoError
    {
        set { if (_mpc is not null) _mpc.OnError = value; }
    }

    public Action? OnVideoFirstFrameReady
    {
        set { if (_mpc is not null) _mpc.OnFirstFrameReady = value; }
    }
}
