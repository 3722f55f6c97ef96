using Client.Shell;
using Orrin;

namespace Client.Resources;

/// <summary>The local store's files: one file per key below the persistent "local" folder, each holding one value
/// in MS-NRBF. Every read opens the file again; nothing is cached.</summary>
public sealed class LocalFile
{
    public readonly string localBasePath = PersistentFileUtil.GetPersistentFilePath("/local");

    /// <summary>The key of <see cref="TextEncrypt"/> and <see cref="TextDecrypt"/>: 8 lower-case letters drawn when the
    /// store is made, not written into the program, since a key anyone can read protects nothing. Nothing stores
    /// text made with it, so it need not outlive the process.</summary>
    public readonly string secretKey = NewKey();

    static string NewKey()
    {
        Span<char> key = stackalloc char[8];
        for (var i = 0; i < key.Length; i++) key[i] = (char)('a' + System.Security.Cryptography.RandomNumberGenerator.GetInt32(26));
        return new string(key);
    }

    /// <summary>Set once a write failed for lack of space; no value is stored for the rest of the process.</summary>
    public bool isDiskFull;

    /// <summary>Replaces a key's file; another writer may stand here (one that fails stands for a full disk).</summary>
    internal Action<string, byte[]> writeBytes = (path, bytes) => AtomicFile.Write(path, default, bytes);

    public void SetData(string key, object? value)
    {
        if (isDiskFull)
        {
            EngineLog.Info("_isDiskFull == true, 无法再存储任何资源");
            return;
        }
        try
        {
            Directory.CreateDirectory(localBasePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A "local" that is a file (the start-up road reports it) must not throw into the scripts.
            LogManager.LogWarning("key=" + key + " 本地持久化数据写入异常：" + DiskErrors.Describe(e));
            return;
        }
        if (value is null || string.IsNullOrEmpty(key)) return;
        var path = KeyPath(key);
        if (path is null) return;
        try
        {
            // Serialised in memory first and then swapped in whole: a failure keeps the old value.
            writeBytes(path, NrbfValueWriter.Write(value));
        }
        catch (Exception e)
        {
            var message = DiskErrors.Describe(e);
            if (DiskErrors.IsDiskFull(e) || (message + e.StackTrace).Contains(DiskErrors.DISK_FULL_TEXT, StringComparison.Ordinal))
                isDiskFull = true;
            LogManager.LogWarning("key=" + key + " 本地持久化数据写入异常：" + message + e.StackTrace);
        }
    }

    /// <summary>The stored value, or null when absent or unreadable. The file is deleted only when its content is
    /// not a value of the kinds the store holds; a transient read error leaves it for the next try.</summary>
    public object? GetData(string key)
    {
        var path = KeyPath(key);
        if (path is null || !RegularFile.Check(path, "local store key")) return null;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogManager.LogWarning("key=" + key + " 本地持久化数据读取异常：" + e.Message + e.StackTrace);
            return null;
        }
        try
        {
            return NrbfValueReader.Read(bytes);
        }
        catch (Exception e)
        {
            // The decoder reports broken or foreign content through several exception types; all mean the same.
            LogManager.LogWarning("key=" + key + " 本地持久化数据读取异常：" + e.Message + e.StackTrace);
            try { File.Delete(path); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return null;
        }
    }

    public bool ContainsKey(string key)
    {
        var path = KeyPath(key);
        return path is not null && RegularFile.Is(path);
    }

    /// <summary>Creates the store's folder; raises the platform's error when it cannot be one (a file named "local").
    /// The start-up road calls it so that such a folder is reported there, not at the scripts' first write.</summary>
    public void EnsureFolder() => Directory.CreateDirectory(localBasePath);

    public void RemoveKey(string key)
    {
        var path = KeyPath(key);
        if (path is not null && File.Exists(path)) File.Delete(path);
    }

    public void ClearAll()
    {
        if (Directory.Exists(localBasePath)) Directory.Delete(localBasePath, true);
    }

    public string getPath(string path) => localBasePath + "/" + path + ".bin";

    /// <summary>The checked file of a key, or null (logged) for a key that could name another folder.</summary>
    string? KeyPath(string? key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        if (key.IndexOfAny(['/', '\\']) >= 0 || key.Contains("..", StringComparison.Ordinal))
        {
            LogManager.LogError("local store refused key \"" + key + "\": separators and \"..\" are not allowed");
            return null;
        }
        return ConfinedPath.Resolve(AppPaths.Persistent, localBasePath, key + ".bin", "local store key");
    }

    /// <summary>Combines each UTF-16 unit with the key's unit at the same position modulo its length. A reversible
    /// scramble for callers that bring their own key, not protection; the store does not use it.</summary>
    public static char[] TextEncrypt(string content, string secretKey)
    {
        var data = content.ToCharArray();
        for (var i = 0; i < data.Length; i++) data[i] = (char)(data[i] ^ secretKey[i % secretKey.Length]);
        return data;
    }

    public static string TextDecrypt(char[] data, string secretKey)
    {
        for (var i = 0; i < data.Length; i++) data[i] = (char)(data[i] ^ secretKey[i % secretKey.Length]);
        return new string(data);
    }
}
