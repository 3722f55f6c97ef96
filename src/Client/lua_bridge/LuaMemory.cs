using System.Runtime.InteropServices;
using KeraLua;

namespace Client.LuaBridge;

/// <summary>
/// The Lua heap of one state: a C-heap allocator that counts the bytes in use and refuses to grow past
/// <see cref="LimitBytes"/>, so a runaway script fails with Lua's "not enough memory" instead of exhausting
/// the process. The cap only holds while script code runs in a protected call started by the bridge: a memory
/// error raised inside a managed callback (or outside any protected call) would long-jump across managed
/// frames or abort the process, so what the bridge itself pushes is allowed past the cap, and the next
/// allocation of the script fails instead.
/// </summary>
public sealed unsafe class LuaMemory
{
    public const long DefaultLimitBytes = 1L << 30;

    /// <summary>The cap of every state's heap in bytes, read at each allocation; set from the app's settings.</summary>
    public static long LimitBytes = DefaultLimitBytes;

    [ThreadStatic] static bool t_capped;

    long _used;

    /// <summary>The allocator handed to the native state; kept here so the delegate outlives the state.</summary>
    internal readonly LuaAlloc Allocator;

    internal LuaMemory() => Allocator = Allocate;

    /// <summary>Bytes the state holds now.</summary>
    public long UsedBytes => _used;

    /// <summary>Marks the start of script code (a protected call); returns the previous mark for <see cref="Restore"/>.</summary>
    internal static bool EnterScript()
    {
        var prev = t_capped;
        t_capped = true;
        return prev;
    }

    /// <summary>Marks the start of a managed callback; returns the previous mark for <see cref="Restore"/>.</summary>
    internal static bool EnterManaged()
    {
        var prev = t_capped;
        t_capped = false;
        return prev;
    }

    internal static void Restore(bool prev) => t_capped = prev;

    IntPtr Allocate(IntPtr ud, IntPtr ptr, UIntPtr osize, UIntPtr nsize)
    {
        // For a new block Lua passes the kind of object in osize, not a size.
        var old = ptr == IntPtr.Zero ? 0L : (long)(ulong)osize;
        var size = (long)(ulong)nsize;
        if (size == 0)
        {
            if (ptr != IntPtr.Zero)
            {
                NativeMemory.Free((void*)ptr);
                _used -= old;
            }
            return IntPtr.Zero;
        }
        // Shrinking never fails: Lua relies on it.
        if (size > old && t_capped && _used - old + size > Volatile.Read(ref LimitBytes)) return IntPtr.Zero;
        var p = NativeMemory.Realloc((void*)ptr, (nuint)size);
        if (p == null) return IntPtr.Zero;
        _used += size - old;
        return (IntPtr)p;
    }
}
