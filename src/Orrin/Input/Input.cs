namespace Orrin;

public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Escape, Return, KeypadEnter, Backspace, Delete, Tab, Space,
    Up, Down, Left, Right, Home, End, Shift, Control, Alt,
}

/// <summary>What the input looked like in one frame, as a host sampled it.</summary>
public sealed class InputSnapshot
{
    public readonly HashSet<Key> Down = new();
    public readonly HashSet<Key> WentDown = new();
    public readonly HashSet<Key> WentUp = new();
    /// <summary>Pixels from the bottom left.</summary>
    public Vector2 Pointer;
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

/// <summary>A host's input: sampled once at the start of every frame.</summary>
public interface IInputSource
{
    void Sample(InputSnapshot into);
}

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
    public static Vector2 PointerPosition => s_state.Pointer;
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

/// <summary>Headless input: each call takes effect in the next frame.</summary>
public sealed class InputInjector : IInputSource
{
    readonly object _lock = new();
    readonly List<Action<InputSnapshot>> _pending = new();
    readonly List<Action<InputSnapshot>> _nextFrame = new();

    public void Press(Key k) => Queue(s => { if (s.Down.Add(k)) s.WentDown.Add(k); });
    public void Release(Key k) => Queue(s => { if (s.Down.Remove(k)) s.WentUp.Add(k); });
    /// <summary>Press and release in one frame: both edges are reported.</summary>
    public void Tap(Key k) => Queue(s => { s.WentDown.Add(k); s.WentUp.Add(k); });
    public void Type(string text) => Queue(s => s.TypedText += text);
    public void MoveMouse(float x, float y) => Queue(s => s.Pointer = new Vector2(x, y));
    public void MouseDown(int b = 0) => QueueButton(b, s => { if (!s.ButtonDown[b]) { s.ButtonDown[b] = true; s.ButtonWentDown[b] = true; } });
    public void MouseUp(int b = 0) => QueueButton(b, s => { if (s.ButtonDown[b]) { s.ButtonDown[b] = false; s.ButtonWentUp[b] = true; } });
    public void Scroll(float dy) => Queue(s => s.Wheel += dy);

    /// <summary>Moves there and presses in the next frame, releases in the one after.</summary>
    public void Click(float x, float y, int b = 0)
    {
        if (!ValidButton(b)) return;
        MoveMouse(x, y);
        MouseDown(b);
        lock (_lock) _nextFrame.Add(s => { if (s.ButtonDown[b]) { s.ButtonDown[b] = false; s.ButtonWentUp[b] = true; } });
    }

    void Queue(Action<InputSnapshot> a) { lock (_lock) _pending.Add(a); }

    /// <summary>A button outside 0..2 is refused here, or it would throw inside the next frame's sampling.</summary>
    void QueueButton(int b, Action<InputSnapshot> a)
    {
        if (ValidButton(b)) Queue(a);
    }

    static bool ValidButton(int b)
    {
        if (b is >= 0 and < 3) return true;
        EngineLog.Warning($"InputInjector: mouse button {b} ignored (0, 1 or 2).");
        return false;
    }

    public void Sample(InputSnapshot into)
    {
        Action<InputSnapshot>[] now;
        lock (_lock)
        {
            now = _pending.ToArray();
            _pending.Clear();
            _pending.AddRange(_nextFrame);
            _nextFrame.Clear();
        }
        foreach (var a in now) a(into);
    }
}
