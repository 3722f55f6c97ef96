namespace Orrin.Media;

/// <summary>An event of a bank: the sound it plays (a full path) and how.</summary>
public sealed record BankEvent(string Name, string SoundPath, float Volume, float Pitch, bool Loop, float MaxDistance);
