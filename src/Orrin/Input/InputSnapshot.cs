namespace Orrin;

/// <summary>What the input looked like in one frame, as a host sampled it.</summary>
public sealed class InputSnapshot
{
    public readonly HashSet<Key> Down = new();
    public readonly HashSet<Key> WentDown = new();
    public readonly HashSet<Key> WentUp = new();
    /// <summary>Pixels from the bottom left.</summary>
    public Vector2 PointerPosition;
    public readonly bool[] ButtonDown = new bool[3];
    public readonly bool[] ButtonWentDown = new bool[3];
    public readonly bool[] ButtonWentUp = new bool[3];
    public float Wheel;
    public string TypedText = "";

    internal void ClearEdges()
    {
        WentDown.Clear();
        WentUp.Clear();
        Array.Clear(ButtonWentDown);
        Array.Clear(ButtonWentUp);
        Wheel = 0;
        TypedText = "";
    }
}
