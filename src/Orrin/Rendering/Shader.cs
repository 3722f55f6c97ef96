using System.Collections.Concurrent;

namespace Orrin.Rendering;

/// <summary>Shader property ids: a stable int per name, from 1. Thread-safe.</summary>
public static class Shader
{
    static readonly ConcurrentDictionary<string, int> s_ids = new(StringComparer.Ordinal);
    static int s_next;

    public static int IdOf(string name) => s_ids.GetOrAdd(name, _ => Interlocked.Increment(ref s_next));
}

/// <summary>Values every shader sees unless a material or property block sets its own.</summary>
public static class ShaderGlobals
{
    static readonly Dictionary<int, Vector4> s_vectors = new();
    static readonly Dictionary<int, float> s_floats = new();

    public static void SetVector(int id, Vector4 v) => s_vectors[id] = v;
    public static void SetVector(string name, Vector4 v) => SetVector(Shader.IdOf(name), v);
    public static Vector4 GetVector(int id) => s_vectors.TryGetValue(id, out var v) ? v : default;
    public static Vector4 GetVector(string name) => GetVector(Shader.IdOf(name));
    public static void SetFloat(int id, float v) => s_floats[id] = v;
    public static void SetFloat(string name, float v) => SetFloat(Shader.IdOf(name), v);
    public static float GetFloat(int id) => s_floats.TryGetValue(id, out var v) ? v : 0f;
    public static float GetFloat(string name) => GetFloat(Shader.IdOf(name));

    internal static void Reset()
    {
        s_vectors.Clear();
        s_floats.Clear();
    }
}
