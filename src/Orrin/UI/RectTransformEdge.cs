namespace Orrin.UI;

/// <summary>An edge of an interface rectangle.</summary>
public enum RectTransformEdge { Left = 0, Right = 1, Top = 2, Bottom = 3 }
