using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlKey = Raylib_cs.KeyboardKey;

namespace Orrin.Raylib;

/// <summary>
/// Raylib's keyboard, mouse, wheel and character queue, read once a frame into the engine's input.
/// Presses and releases come from the transitions queued since the last frame (polled states only
/// when the window's callbacks cannot be hooked). The mouse is converted to pixels from the bottom left.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    static readonly (Key Key, RlKey[] Native)[] s_map = BuildMap();
    readonly HashSet<Key> _pressedQueue = new();
    readonly System.Text.StringBuilder _typed = new();

    readonly Queue<InputTransition> _transitions = new();
    bool _hooked;

    /// <summary>Starts queueing the window's presses and releases between frames (after the window opened).</summary>
    public void Attach() => _hooked = TransitionHook.Install(_transitions, KeyOf);

    /// <summary>Stops queueing (before the window closes).</summary>
    public void Detach()
    {
        if (_hooked) TransitionHook.Remove();
        _hooked = false;
        _transitions.Clear();
    }

    public void Sample(InputSnapshot into)
    {
        System.Numerics.Vector2? heldPointer = null;
        if (_hooked)
        {
            heldPointer = TakeTransitions(into);
        }
        else
        {
            PollKeys(into);
            PollButtons(into);
        }

        var mouse = heldPointer ?? Rl.GetMousePosition();
        var screenH = Rl.GetScreenHeight();
        var renderH = Rl.GetRenderHeight();
        var renderW = Rl.GetRenderWidth();
        var screenW = Rl.GetScreenWidth();
        // Window coordinates and framebuffer pixels differ on scaled displays; the engine wants pixels.
        var sx = screenW > 0 ? (float)renderW / screenW : 1f;
        var sy = screenH > 0 ? (float)renderH / screenH : 1f;
        into.PointerPosition = new Vector2(mouse.X * sx, renderH - mouse.Y * sy);

        into.Wheel = Rl.GetMouseWheelMove();

        _typed.Clear();
        for (var c = Rl.GetCharPressed(); c != 0; c = Rl.GetCharPressed())
        {
            if (c is < 0 or > 0x10FFFF or (>= 0xD800 and <= 0xDFFF)) continue;
            _typed.Append(char.ConvertFromUtf32(c));
        }
        into.TypedText = _typed.ToString();
    }

    /// <summary>
    /// Applies the queued transitions in order. A button or key changes at most down-then-up in one frame
    /// (the order the UI reads them in); the next transition of the same one waits for the next frame, and
    /// so does everything queued after it. Returns the pointer of the last one applied while more wait.
    /// </summary>
    System.Numerics.Vector2? TakeTransitions(InputSnapshot into)
    {
        InputTransition? last = null;
        while (_transitions.TryPeek(out var t))
        {
            if (t.IsButton)
            {
                var b = t.Button;
                if (into.ButtonWentUp[b] || (t.Down && into.ButtonWentDown[b])) break;
                if (t.Down && !into.ButtonDown[b]) { into.ButtonDown[b] = true; into.ButtonWentDown[b] = true; }
                else if (!t.Down && into.ButtonDown[b]) { into.ButtonDown[b] = false; into.ButtonWentUp[b] = true; }
                last = t;
            }
            else
            {
                var k = t.Key;
                if (into.WentUp.Contains(k) || (t.Down && into.WentDown.Contains(k))) break;
                if (t.Down && into.Down.Add(k)) into.WentDown.Add(k);
                else if (!t.Down && into.Down.Remove(k)) into.WentUp.Add(k);
            }
            _transitions.Dequeue();
        }
        // Keys with two native keys (left and right Shift) stay down while either is.
        foreach (var (key, native) in s_map)
        {
            if (native.Length < 2 || !into.WentUp.Contains(key)) continue;
            foreach (var n in native)
                if (Rl.IsKeyDown(n)) { into.WentUp.Remove(key); into.Down.Add(key); }
        }
        while (Rl.GetKeyPressed() != 0) { }
        return _transitions.Count > 0 && last is { } l ? new System.Numerics.Vector2(l.X, l.Y) : null;
    }

    void PollKeys(InputSnapshot into)
    {
        // Raylib compares the key states of two polls, so a press and release inside one frame
        // shows no edge there; its pressed-key queue still holds the press, which keeps both edges.
        _pressedQueue.Clear();
        for (var k = Rl.GetKeyPressed(); k != 0; k = Rl.GetKeyPressed())
        {
            foreach (var (key, native) in s_map)
                if (Array.IndexOf(native, (RlKey)k) >= 0) _pressedQueue.Add(key);
        }

        foreach (var (key, native) in s_map)
        {
            var now = false;
            foreach (var n in native) now |= Rl.IsKeyDown(n);
            var was = into.Down.Contains(key);
            var queued = _pressedQueue.Contains(key);
            if (now) into.Down.Add(key); else into.Down.Remove(key);
            if ((now && !was) || queued) into.WentDown.Add(key);
            if ((was && !now) || (queued && !now)) into.WentUp.Add(key);
        }
    }

    static void PollButtons(InputSnapshot into)
    {
        for (var b = 0; b < 3; b++)
        {
            var native = (MouseButton)b;
            var down = Rl.IsMouseButtonDown(native);
            var pressed = Rl.IsMouseButtonPressed(native);
            var released = Rl.IsMouseButtonReleased(native);
            into.ButtonWentDown[b] = pressed || (down && !into.ButtonDown[b]);
            into.ButtonWentUp[b] = released || (!down && into.ButtonDown[b]);
            into.ButtonDown[b] = down;
        }
    }

    static Key KeyOf(int native)
    {
        foreach (var (key, keys) in s_map)
            if (Array.IndexOf(keys, (RlKey)native) >= 0) return key;
        return Key.None;
    }

    static (Key, RlKey[])[] BuildMap()
    {
        var list = new List<(Key, RlKey[])>();
        for (var i = 0; i < 26; i++) list.Add((Key.A + i, [RlKey.A + i]));
        for (var i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, [RlKey.Zero + i]));
        list.Add((Key.Escape, [RlKey.Escape]));
        list.Add((Key.Return, [RlKey.Enter]));
        list.Add((Key.KeypadEnter, [RlKey.KpEnter]));
        list.Add((Key.Backspace, [RlKey.Backspace]));
        list.Add((Key.Delete, [RlKey.Delete]));
        list.Add((Key.Tab, [RlKey.Tab]));
        list.Add((Key.Space, [RlKey.Space]));
        list.Add((Key.Up, [RlKey.Up]));
        list.Add((Key.Down, [RlKey.Down]));
        list.Add((Key.Left, [RlKey.Left]));
        list.Add((Key.Right, [RlKey.Right]));
        list.Add((Key.Home, [RlKey.Home]));
        list.Add((Key.End, [RlKey.End]));
        list.Add((Key.Shift, [RlKey.LeftShift, RlKey.RightShift]));
        list.Add((Key.Control, [RlKey.LeftControl, RlKey.RightControl]));
        list.Add((Key.Alt, [RlKey.LeftAlt, RlKey.RightAlt]));
        for (var i = 0; i < 12; i++) list.Add((Key.F1 + i, [RlKey.F1 + i]));
        return list.ToArray();
    }
}
