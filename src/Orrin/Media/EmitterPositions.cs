namespace Orrin.Media;

/// <summary>Where an emitter's sound comes from: one or more world points.</summary>
public sealed record EmitterPositions(Vector3[] Points, MultiPositionMode Mode);
