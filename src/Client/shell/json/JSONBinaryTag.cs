namespace Client.Shell.Json;

/// <summary>Byte-form tags of the node family.</summary>
public enum JSONBinaryTag
{
    Array = 1,
    Class = 2,
    Value = 3,
    IntValue = 4,
    DoubleValue = 5,
    BoolValue = 6,
    FloatValue = 7,
}
