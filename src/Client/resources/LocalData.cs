/*
 * Creates its shared object on first access; GetData gives null for every key and SetData stores
 * nothing.
 */
namespace Client.Resources;

/// <summary>The local key-value store.</summary>
public sealed class LocalData
{
    static LocalData? s_data;
    public static LocalData data => s_data ??= new LocalData();

    public void InitData() { }
    public object? GetData(string key) => null;
    public void SetData(string key, object? value) { }
}
