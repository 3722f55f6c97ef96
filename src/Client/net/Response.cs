using Client.Shell;

namespace Client.Net;

/// <summary>One parsed incoming frame.</summary>
public sealed class Response
{
    public int dest;
    public int cmd;
    public int sn;
    public sbyte stateCode;
    public Instruction? instruction;
    public bool isPool = true;
    /// <summary>What this response counts against the bound of the received queue while it waits there; 0 when not counted.</summary>
    internal long queuedCharge;

    /// <summary>A copy that no pool owns, for events that Lua reads after the original went back.</summary>
    public Response Detach() => new() { dest = dest, cmd = cmd, sn = sn, stateCode = stateCode, instruction = instruction, isPool = false };

    internal void Reset()
    {
        dest = cmd = sn = 0;
        stateCode = 0;
        instruction = null;
        queuedCharge = 0;
    }
}
