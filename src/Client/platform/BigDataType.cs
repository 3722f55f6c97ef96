/*
 * A report carries one of these codes under "type"; BigDataManager takes it out of the map and
 * posts it as the form's "dataType" field.
 */
namespace Client.Platform;

/// <summary>The type codes of the analytics records.</summary>
public static class BigDataType
{
    public const string DEVICE_INFO = "1";
    public const string DECOMPRESS_START = "10";
    public const string DECOMPRESS_END = "11";
    public const string SCENE_CHANGE_TIME = "12";
    public const string SETUP_STEP = "16";
    public const string DECOMPRESS_INFO = "17";
    public const string DYNAMIC_DOWN_ERROR = "18";
    /// <summary>
    /// SendDownSpeedReport pairs this with a "report" text and queues nothing when that text is
    /// empty.
    /// </summary>
    public const string DOWN_SPEED = "23";
    public const string PING_TIME = "81";
}
