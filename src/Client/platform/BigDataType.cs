namespace Client.Platform;

/// <summary>The type codes of the analytics records.</summary>
public static class BigDataType
{
    public const string DEVICE_INFO = "1";
    public const string DECOMPRESS_START = "10";
    public const string DECOMPRESS_END = "11";
    public const string DECOMPRESS_INFO = "17";
}
