using Client.LuaBridge;
using Client.Shell;

namespace Client.Net;

/// <summary>What the client keeps of a request until its answer arrives.</summary>
public sealed class SocketClientVO : IScriptCounted
{
    /// <summary>Caller's data, handed back with the response untouched.</summary>
    public object? clientData;
    public bool isShowLoading;
    public int duration;
    /// <summary>Server-clock milliseconds when the request was sent.</summary>
    public double clientSendTime;

    /// <summary>The instruction this record belongs to: a script holding the record holds the instruction too.</summary>
    internal Instruction? owner;
    /// <summary>A copy that <see cref="SocketClientVOPool"/> lent to the connection.</summary>
    internal bool pooledCopy;

    void IScriptCounted.ScriptRefAdded() => ((IScriptCounted?)owner)?.ScriptRefAdded();
    void IScriptCounted.ScriptRefReleased() => ((IScriptCounted?)owner)?.ScriptRefReleased();
    void IScriptCounted.ScriptHandedOn() => owner?.MarkKept();
}
