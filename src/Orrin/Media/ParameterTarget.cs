namespace Orrin.Media;

/// <summary>What a bank parameter changes in the sounds of its bank.</summary>
public enum ParameterTarget
{
    Volume = 0,
    Pitch = 1,
}
