using System.Runtime.InteropServices;
using System.Text;
using KLua = KeraLua.Lua;

namespace Client.LuaBridge;

/// <summary>
/// Turns Lua strings into .NET strings, handing back the string it made before when the same bytes come again.
/// Scripts pass the same member names and often the same texts every frame (a label refreshed each frame, a
/// key looked up on every call); without this each of them would cost a byte copy and a new string per call.
/// A small direct-mapped table: a slot keeps the bytes it was made from and answers only an exact match, so
/// a hash collision costs a new string, never a wrong one. Main thread only, like the state it belongs to.
/// </summary>
sealed unsafe class LuaStringCache
{
    const int Slots = 1024;
    // Longer texts are rarely repeated and would make the table hold on to a lot of memory.
    const int MaxCachedBytes = 256;
    const int MaxPushChars = 16 * 1024;

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    static extern IntPtr lua_tolstring(IntPtr l, int index, out UIntPtr length);

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    static extern IntPtr lua_pushlstring(IntPtr l, byte* s, UIntPtr length);

    static readonly Encoding Utf8 = new UTF8Encoding(false);

    readonly byte[]?[] _bytes = new byte[]?[Slots];
    readonly string?[] _strings = new string?[Slots];
    byte[] _pushBuffer = new byte[256];

    /// <summary>Pushes UTF-8 bytes as a Lua string (for fixed keys written as u8 literals: no encoding, no array).</summary>
    public static void PushUtf8(KLua l, ReadOnlySpan<byte> utf8)
    {
        fixed (byte* b = utf8) lua_pushlstring(l.Handle, b, (UIntPtr)utf8.Length);
    }

    /// <summary>The bytes of the Lua string at the index, read in place; valid while that string stays on the stack.
    /// Empty for any other value.</summary>
    public static ReadOnlySpan<byte> BytesAt(KLua l, int index)
    {
        var p = lua_tolstring(l.Handle, index, out var length);
        return p == IntPtr.Zero ? default : new ReadOnlySpan<byte>((byte*)p, checked((int)length));
    }

    /// <summary>Pushes a text as UTF-8 through one reused buffer (the library's own push encodes into a new array).</summary>
    public void Push(KLua l, string s)
    {
        // A large text once in a while is pushed the library's way, so the buffer never stays large.
        if (s.Length > MaxPushChars)
        {
            l.PushString(s);
            return;
        }
        var max = Utf8.GetMaxByteCount(s.Length);
        if (max > _pushBuffer.Length) _pushBuffer = new byte[Math.Max(max, _pushBuffer.Length * 2)];
        var n = Utf8.GetBytes(s, _pushBuffer);
        fixed (byte* b = _pushBuffer) lua_pushlstring(l.Handle, b, (UIntPtr)n);
    }

    /// <summary>
    /// The text of the string or number at the index, as <c>lua_tolstring</c> gives it (a number is turned into
    /// a string in place, as the library does), or null for any other value.
    /// </summary>
    public string? Get(KLua l, int index)
    {
        var p = lua_tolstring(l.Handle, index, out var length);
        if (p == IntPtr.Zero) return null;
        var bytes = new ReadOnlySpan<byte>((void*)p, checked((int)length));
        if (bytes.Length > MaxCachedBytes) return Utf8.GetString(bytes);
        var slot = (int)(Hash(bytes) & (Slots - 1));
        if (_bytes[slot] is { } known && bytes.SequenceEqual(known)) return _strings[slot];
        var s = Utf8.GetString(bytes);
        _bytes[slot] = bytes.ToArray();
        _strings[slot] = s;
        return s;
    }

    // FNV-1a: cheap, and good enough to spread member names and short texts over the slots.
    static uint Hash(ReadOnlySpan<byte> bytes)
    {
        var h = 2166136261u;
        foreach (var b in bytes) h = (h ^ b) * 16777619u;
        return h;
    }
}
