namespace Orrin.UI;

/// <summary>Where text sits in its box, by row and column.</summary>
public enum TextAnchor { UpperLeft = 0, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
