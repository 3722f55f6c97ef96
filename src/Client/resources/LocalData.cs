namespace Client.Resources;

/// <summary>The local key-value store.</summary>
public sealed class LocalData
{
    static LocalData? s_data;
    public static LocalData data => s_data ??= new LocalData();

    public void InitData() { }
    public string? GetString(string key) => null;
}
