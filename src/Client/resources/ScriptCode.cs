namespace Client.Resources;

/// <summary>
/// The build's script key. Scripts (and texts whose path holds "_jit") are stored in bundles XORed with its
/// low 8 bits; the content builder and the client share this one constant. It hides text, it protects nothing.
/// </summary>
public static class ScriptCode
{
    public const int LUA_CODE = 0x5A;

    /// <summary>XORs every byte with the key's low 8 bits, in place; the same call scrambles and unscrambles.</summary>
    public static void Apply(byte[] bytes)
    {
        var k = (byte)(LUA_CODE & 0xFF);
        for (var i = 0; i < bytes.Length; i++) bytes[i] ^= k;
    }

    /// <summary>A script path in bundle form: a path holding "LuaScript" and ".lua".</summary>
    public static bool IsScriptPath(string path) =>
        path.Contains("LuaScript", StringComparison.Ordinal) && path.Contains(".lua", StringComparison.Ordinal);
}
