/*
 * Keeps one static table of shader values and forwards each call to it, so a value set in one
 * place is seen by later reads elsewhere until Reset empties the table. Values are addressed by
 * name or by int id, the id being the one Shader.IdOf gives for the name. Code that sets a value
 * often can look the id up once and keep it.
 */
namespace Orrin.Rendering;

/// <summary>Values every shader sees unless a material or property block sets its own.</summary>
public static class ShaderGlobals
{
    /// <summary>
    /// Adds nothing to PropertyTable; being private, it leaves callers only the methods below.
    /// </summary>
    sealed class Table : PropertyTable;

    static readonly Table s_values = new();

    /// <summary>
    /// The bool lets a caller tell an unset id from a stored zero.
    /// </summary>
    public static bool TryGet(int id, out PropertyValue value) => s_values.TryGet(id, out value);

    public static void SetFloat(int id, float v) => s_values.SetFloat(id, v);
    public static void SetFloat(string name, float v) => s_values.SetFloat(name, v);
    public static void SetVector(int id, Vector4 v) => s_values.SetVector(id, v);
    public static void SetVector(string name, Vector4 v) => s_values.SetVector(name, v);
    public static void SetColor(int id, Color v) => s_values.SetColor(id, v);
    public static void SetColor(string name, Color v) => s_values.SetColor(name, v);
    public static void SetMatrix(int id, Matrix4x4 v) => s_values.SetMatrix(id, v);
    public static void SetMatrix(string name, Matrix4x4 v) => s_values.SetMatrix(name, v);
    public static void SetTexture(int id, Texture? v) => s_values.SetTexture(id, v);
    public static void SetTexture(string name, Texture? v) => s_values.SetTexture(name, v);

    public static float GetFloat(int id) => s_values.GetFloat(id);
    public static float GetFloat(string name) => s_values.GetFloat(name);
    public static Vector4 GetVector(int id) => s_values.GetVector(id);
    public static Vector4 GetVector(string name) => s_values.GetVector(name);
    public static Color GetColor(int id) => s_values.GetColor(id);
    public static Color GetColor(string name) => s_values.GetColor(name);
    public static Matrix4x4 GetMatrix(int id) => s_values.GetMatrix(id);
    public static Matrix4x4 GetMatrix(string name) => s_values.GetMatrix(name);
    public static Texture? GetTexture(int id) => s_values.GetTexture(id);
    public static Texture? GetTexture(string name) => s_values.GetTexture(name);

    /// <summary>
    /// Clears the values but not the name-to-id mapping, which lives in Shader, so ids that callers
    /// kept stay valid.
    /// </summary>
    internal static void Reset() => s_values.Clear();
}
