namespace Client.Shell;

/// <summary>A registration on the event bus, handed back as the token to remove it.</summary>
public sealed class EventData
{
    public EventManager.EventHandler? handler;
    /// <summary>Sender filter: when set, only sends naming this very object are heard.</summary>
    public object? instance;
    /// <summary>Passed back to the handler as its first argument.</summary>
    public object? parmSelf;

    public void Clear()
    {
        handler = null;
        instance = null;
        parmSelf = null;
    }
}
