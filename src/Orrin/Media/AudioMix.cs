namespace Orrin.Media;

/// <summary>How loud, how high and where a playing sound is: volume 0..1, pitch as a rate factor, pan −1 (left) to 1 (right).</summary>
public readonly record struct AudioMix(float Volume, float Pitch, float Pan);
