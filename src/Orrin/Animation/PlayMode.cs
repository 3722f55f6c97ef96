namespace Orrin.Animation;

/// <summary>Which clips a new clip stops when it starts: those of its layer, or all.</summary>
public enum PlayMode { StopSameLayer = 0, StopAll = 4 }
