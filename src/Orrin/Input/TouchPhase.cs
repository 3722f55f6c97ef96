namespace Orrin;

/// <summary>Where a touch is in its life.</summary>
public enum TouchPhase { Began = 0, Moved = 1, Stationary = 2, Ended = 3, Canceled = 4 }
