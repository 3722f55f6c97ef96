namespace Orrin;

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
    public void MoveMouse(float x, float y) => Queue(s => s.PointerPosition = new Vector2(x, y));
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
