using System.Collections.Concurrent;

namespace Client.Shell;

/// <summary>
/// Recycled instructions of the framework's own requests and replies. Taken on the main thread (requests) and the
/// receive thread (replies); given back on the main thread only, by <see cref="Instruction"/> itself once nothing can
/// reach it any more. A few are kept; an instruction that comes back while the pool is full is left to the collector.
/// </summary>
internal static class InstructionPool
{
    const int MaxKept = 32;
    static readonly ConcurrentQueue<Instruction> s_kept = new();

    internal static int Count => s_kept.Count;

    /// <summary>A recycled instruction or a new one, lent out until <see cref="Instruction.EndUse"/> and the scripts let go.</summary>
    internal static Instruction Rent(int moduleId, int cmd, object? serverData, string type, object? clientData, bool isShowLoading, int duration)
    {
        if (!s_kept.TryDequeue(out var ins)) ins = new Instruction(moduleId, cmd, serverData, type, 0, clientData, isShowLoading, duration, "");
        else ins.Init(moduleId, cmd, serverData, type, clientData, isShowLoading, duration);
        ins.Lend();
        return ins;
    }

    internal static void GiveBack(Instruction ins)
    {
        if (s_kept.Count < MaxKept) s_kept.Enqueue(ins);
    }

    /// <summary>Empties the pool; the framework's reset calls it.</summary>
    internal static void ResetStatics() => s_kept.Clear();
}
