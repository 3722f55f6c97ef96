namespace Orrin.Media;

/// <summary>What loading a sound bank came to.</summary>
public enum BankLoadResult
{
    Success = 0,
    AlreadyLoaded = 1,
    FileNotFound = 2,
    InvalidBank = 3,
}
