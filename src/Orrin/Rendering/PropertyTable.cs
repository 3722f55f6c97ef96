/*
 * Stores one PropertyValue per property id behind typed accessors. Typed setters wrap their
 * argument and end in Set, which stores it and then calls Changed. Typed getters go through Read,
 * which a subclass may override, while TryGet looks only at the values stored here. The string
 * overloads look the id up with Shader.IdOf on every call, so frequent callers do better to keep
 * the id.
 */
namespace Orrin.Rendering;

/// <summary>Property values by id, with the typed getters and setters that materials, blocks and globals share.</summary>
public abstract class PropertyTable
{
    private protected readonly Dictionary<int, PropertyValue> Values = new();

    /// <summary>
    /// Runs after Set, Clear or CopyValuesFrom has altered the values, so an override sees the new
    /// state; writing through Raw bypasses it.
    /// </summary>
    private protected virtual void Changed() { }

    /// <summary>The value set here for the id, if any.</summary>
    public bool TryGet(int id, out PropertyValue value) => Values.TryGetValue(id, out value);

    public bool IsEmpty => Values.Count == 0;
    internal int Count => Values.Count;
    /// <summary>The values by id, walked without boxing an enumerator.</summary>
    internal Dictionary<int, PropertyValue> Raw => Values;
    public IEnumerable<KeyValuePair<int, PropertyValue>> All => Values;

    public void Set(int id, PropertyValue v) { Values[id] = v; Changed(); }

    public void SetFloat(int id, float v) => Set(id, PropertyValue.Of(v));
    public void SetFloat(string name, float v) => SetFloat(Shader.IdOf(name), v);
    public void SetInt(int id, int v) => Set(id, PropertyValue.OfInt(v));
    public void SetInt(string name, int v) => SetInt(Shader.IdOf(name), v);
    public void SetColor(int id, Color v) => Set(id, PropertyValue.Of(v));
    public void SetColor(string name, Color v) => SetColor(Shader.IdOf(name), v);
    public void SetVector(int id, Vector4 v) => Set(id, PropertyValue.Of(v));
    public void SetVector(string name, Vector4 v) => SetVector(Shader.IdOf(name), v);
    public void SetMatrix(int id, Matrix4x4 v) => Set(id, PropertyValue.Of(v));
    public void SetMatrix(string name, Matrix4x4 v) => SetMatrix(Shader.IdOf(name), v);
    /// <summary>
    /// A null texture is stored as a value: in a PropertyBlock it still wins over the material in
    /// PropertyResolver.
    /// </summary>
    public void SetTexture(int id, Texture? v) => Set(id, PropertyValue.Of(v));
    public void SetTexture(string name, Texture? v) => SetTexture(Shader.IdOf(name), v);

    /// <summary>
    /// An id without a value reads as 0 or null here, just like a stored 0 or null; TryGet tells
    /// them apart.
    /// </summary>
    private protected virtual PropertyValue Read(int id) => Values.TryGetValue(id, out var v) ? v : default;

    public float GetFloat(int id) => Read(id).Number;
    public float GetFloat(string name) => GetFloat(Shader.IdOf(name));
    /// <summary>
    /// The cast drops the fraction: a stored 2.7 reads as 2.
    /// </summary>
    public int GetInt(int id) => (int)Read(id).Number;
    public int GetInt(string name) => GetInt(Shader.IdOf(name));
    public Color GetColor(int id) => Read(id).AsColor;
    public Color GetColor(string name) => GetColor(Shader.IdOf(name));
    public Vector4 GetVector(int id) => Read(id).Vector;
    public Vector4 GetVector(string name) => GetVector(Shader.IdOf(name));
    public Matrix4x4 GetMatrix(int id) => Read(id).Matrix;
    public Matrix4x4 GetMatrix(string name) => GetMatrix(Shader.IdOf(name));
    public Texture? GetTexture(int id) => Read(id).Texture;
    public Texture? GetTexture(string name) => GetTexture(Shader.IdOf(name));

    public void Clear() { Values.Clear(); Changed(); }

    private protected void CopyValuesFrom(PropertyTable other)
    {
        // Emptied first so that ids missing from the other table do not linger; Changed then runs
        // once for the whole copy.
        Values.Clear();
        foreach (var (k, v) in other.Values) Values[k] = v;
        Changed();
    }
}
