namespace Orrin;

/// <summary>Keyboard and pointer state of the current frame.</summary>
public static class Input
{
    static InputSnapshot s_state = new();

    public static bool IsDown(Key k) => s_state.Down.Contains(k);
    /// <summary>True exactly in the frame in which the host saw the key go down.</summary>
    public static bool WentDown(Key k) => s_state.WentDown.Contains(k);
    /// <summary>True exactly in the frame in which the host saw the key go up.</summary>
    public static bool WentUp(Key k) => s_state.WentUp.Contains(k);
    public static bool AnyDown => s_state.Down.Count > 0;
    public static bool AnyWentDown => s_state.WentDown.Count > 0;
    public static Vector2 PointerPosition => s_state.PointerPosition;
    public static bool IsButtonDown(int b) => b is >= 0 and < 3 && s_state.ButtonDown[b];
    public static bool ButtonWentDown(int b) => b is >= 0 and < 3 && s_state.ButtonWentDown[b];
    public static bool ButtonWentUp(int b) => b is >= 0 and < 3 && s_state.ButtonWentUp[b];
    public static float Wheel => s_state.Wheel;
    public static string TypedText => s_state.TypedText;

    internal static void Sample(IInputSource? source)
    {
        s_state.ClearEdges();
        source?.Sample(s_state);
    }

    internal static void Reset() => s_state = new InputSnapshot();
}
