namespace Orrin;

/// <summary>What made a touch: a finger on the screen, a remote surface, or a stylus.</summary>
public enum TouchType { Direct = 0, Indirect = 1, Stylus = 2 }
