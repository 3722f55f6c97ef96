using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlKey = Raylib_cs.KeyboardKey;

namespace Orrin.Raylib;

/// <summary>
/// Raylib's keyboard, mouse, wheel and character queue, polled once a frame into the engine's input.
/// The mouse is converted to pixels from the bottom left.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    static readonly (Key Key, RlKey[] Native)[] s_map = BuildMap();
    readonly HashSet<Key> _pressedQueue = new();
    readonly System.Text.StringBuilder _typed = new();

    public void Sample(InputSnapshot into)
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

        var mouse = Rl.GetMousePosition();
        var screenH = Rl.GetScreenHeight();
        var renderH = Rl.GetRenderHeight();
        var renderW = Rl.GetRenderWidth();
        var screenW = Rl.GetScreenWidth();
        // Window coordinates and framebuffer pixels differ on scaled displays; the engine wants pixels.
        var sx = screenW > 0 ? (float)renderW / screenW : 1f;
        var sy = screenH > 0 ? (float)renderH / screenH : 1f;
        into.PointerPosition = new Vector2(mouse.X * sx, renderH - mouse.Y * sy);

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

        into.Wheel = Rl.GetMouseWheelMove();

        _typed.Clear();
        for (var c = Rl.GetCharPressed(); c != 0; c = Rl.GetCharPressed())
        {
            if (c is < 0 or > 0x10FFFF or (>= 0xD800 and <= 0xDFFF)) continue;
            _typed.Append(char.ConvertFromUtf32(c));
        }
        into.TypedText = _typed.ToString();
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
