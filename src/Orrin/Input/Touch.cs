namespace Orrin;

/// <summary>One touch on the screen, in screen pixels (the desktop's pointer reads as finger 0).</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public int tapCount;
    public TouchPhase phase;
    public TouchType type;
}
