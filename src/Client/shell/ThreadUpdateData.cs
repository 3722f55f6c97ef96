namespace Client.Shell;

/// <summary>One frame's work of one worker-thread component, made on the main thread and run once by the worker.</summary>
public sealed class ThreadUpdateData
{
    public ThreadMonoBehavior target;
    public float deltaTime;
    public float unscaledDeltaTime;
    public Action<float, float> onUpdateFun;

    public ThreadUpdateData(ThreadMonoBehavior target, float deltaTime, float unscaledDeltaTime, Action<float, float> onUpdateFun)
    {
        this.target = target;
        this.deltaTime = deltaTime;
        this.unscaledDeltaTime = unscaledDeltaTime;
        this.onUpdateFun = onUpdateFun;
    }
}
