/*
 * Keeps a JSON object in memory that maps each key to a one-field object, whose field name ("i",
 * "f" or "s") records the value's type. Setters and deletions change that object and save the
 * whole of it under one lock; getters read from it. The file is read on first use, and again when
 * the persistent folder changes.
 */
using System.Text.Json.Nodes;

namespace Orrin;

/// <summary>
/// Small typed values kept between runs, in "PlayerPrefs.json" of the persistent folder. Every change is written
/// at once (to a temporary file, then moved over the old one), so a crash loses nothing; a damaged file reads as empty.
/// </summary>
public static class PlayerPrefs
{
    const string FileName = "PlayerPrefs.json";
    static readonly object s_lock = new();
    static JsonObject? s_values;
    static string? s_folder;

    /// <summary>
    /// Callers hold s_lock, since this may replace both static fields.
    /// </summary>
    static JsonObject Values()
    {
        var folder = AppPaths.Persistent;
        if (s_values is not null && s_folder == folder) return s_values;
        s_folder = folder;
        // Set before reading, so a missing file, a failed read or a root that is not an object
        // leaves an empty store.
        s_values = new JsonObject();
        try
        {
            var path = Path.Combine(folder, FileName);
            if (File.Exists(path) && JsonNode.Parse(File.ReadAllText(path)) is JsonObject o) s_values = o;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            EngineLog.Warning("PlayerPrefs: unreadable store, starting empty: " + e.Message);
        }
        return s_values;
    }

    static void Write(string key, JsonNode? value)
    {
        lock (s_lock)
        {
            var v = Values();
            if (value is null) v.Remove(key); else v[key] = value;
            Save();
        }
    }

    public static void SetInt(string key, int value) => Write(key, new JsonObject { ["i"] = value });
    public static void SetFloat(string key, float value) => Write(key, new JsonObject { ["f"] = value });
    /// <summary>
    /// Null is stored as "", so the key still exists; only a null node passed to Write removes it.
    /// </summary>
    public static void SetString(string key, string? value) => Write(key, new JsonObject { ["s"] = value ?? "" });

    public static int GetInt(string key, int defaultValue = 0) => Field(key, "i") is { } v && v.TryGetValue<int>(out var i) ? i : defaultValue;
    public static float GetFloat(string key, float defaultValue = 0f) => Field(key, "f") is { } v && v.TryGetValue<float>(out var f) ? f : defaultValue;
    public static string GetString(string key, string defaultValue = "") => Field(key, "s") is { } v && v.TryGetValue<string>(out var s) ? s : defaultValue;

    /// <summary>
    /// Null when the key is absent or holds another type: after SetInt("a", 5), GetFloat("a", 1f)
    /// finds no "f" and returns 1.
    /// </summary>
    static JsonValue? Field(string key, string kind)
    {
        lock (s_lock) return (Values()[key] as JsonObject)?[kind] as JsonValue;
    }

    public static bool HasKey(string key)
    {
        lock (s_lock) return Values().ContainsKey(key);
    }

    public static void DeleteKey(string key) => Write(key, null);

    public static void DeleteAll()
    {
        lock (s_lock)
        {
            Values().Clear();
            Save();
        }
    }

    /// <summary>Writes the store now (changes are already written; kept for scripts that ask for it).</summary>
    public static void Save()
    {
        // Write and DeleteAll already hold this lock; it is re-entrant, so the same thread passes.
        lock (s_lock)
        {
            // Must come first: it sets s_folder, used below.
            var v = Values();
            Directory.CreateDirectory(s_folder!);
            var path = Path.Combine(s_folder!, FileName);
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, v.ToJsonString());
            File.Move(tmp, path, true);
        }
    }

    /// <summary>
    /// Drops only the memory copy; the next access reads the file again.
    /// </summary>
    internal static void Reset()
    {
        lock (s_lock)
        {
            s_values = null;
            s_folder = null;
        }
    }

}
