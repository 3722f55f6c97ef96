using Client.LuaBridge;

namespace Client.Resources;

/// <summary>The local key-value store used by the framework and the scripts. Every operation is a silent no-op
/// (null, false) until <see cref="InitData"/> ran.</summary>
public sealed class LocalData
{
    public static readonly LocalData data = new();
    public static LocalData instance() => data;

    public LocalFile? localFile;

    /// <summary>Forgets the open store: a new engine may bring another persistent folder. The framework's reset calls it.</summary>
    internal static void ResetStatics() => data.localFile = null;

    public void InitData() => localFile ??= new LocalFile();

    /// <summary>Makes sure the store's folder can be used; raises the platform's error otherwise.</summary>
    internal void CheckFolder() => localFile?.EnsureFolder();

    public void SetData(string key, object? value) => localFile?.SetData(key, value);

    public object? GetData(string key) => localFile?.GetData(key);

    public object? this[string key]
    {
        get => GetData(key);
        set
        {
            if (key is not null) SetData(key, value);
        }
    }

    public bool Judge(string key) => localFile?.ContainsKey(key) ?? false;

    public void RemoveKey(string key) => localFile?.RemoveKey(key);

    public void ClearAll() => localFile?.ClearAll();

    /// <summary>The value as a Lua table; null before <see cref="InitData"/>.</summary>
    public LuaTable? GetDataLua(object? value) => localFile is null ? null : LuaSamePropertyObjectUtil.CopyObjToLuaTable(value);
}
