using System.Runtime.InteropServices;
using Rl = Raylib_cs.Raylib;

namespace Orrin.Raylib;

/// <summary>
/// Raylib keeps only the current button and key states, so a press released before the next frame
/// leaves no trace. This hook sits in front of Raylib's own mouse-button and key callbacks (which
/// still run) and queues every transition, in the order the window reported them.
/// </summary>
static unsafe class TransitionHook
{
    const int MaxQueued = 1024;
    const int GlfwRelease = 0, GlfwPress = 1;

    // Process-wide: the window toolkit's callbacks are static and there is one window per process;
    // the window host installs the hook after opening the window and removes it before closing it.
    static Queue<InputTransition>? s_queue;
    static delegate* unmanaged<IntPtr, int, int, int, void> s_nextButton;
    static delegate* unmanaged<IntPtr, int, int, int, int, void> s_nextKey;
    static Func<int, Key>? s_keyOf;
    static IntPtr[]? s_setters;

    public static bool Installed => s_queue is not null;

    /// <summary>Installs the hook on the open window; false (and input stays polled) when Raylib's toolkit cannot be reached.</summary>
    public static bool Install(Queue<InputTransition> queue, Func<int, Key> keyOf)
    {
        if (s_queue is not null) return true;
        var found = NativeSymbols.Find("glfwSetMouseButtonCallback", "glfwSetKeyCallback");
        var window = (IntPtr)Rl.GetWindowHandle();
        if (found is null || window == IntPtr.Zero)
        {
            EngineLog.Warning("Input: clicks shorter than a frame may be missed (the window's callbacks cannot be reached).");
            return false;
        }
        s_queue = queue;
        s_keyOf = keyOf;
        s_setters = found;
        var setButton = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)found[0];
        var setKey = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)found[1];
        s_nextButton = (delegate* unmanaged<IntPtr, int, int, int, void>)setButton(window, (IntPtr)(delegate* unmanaged<IntPtr, int, int, int, void>)&OnButton);
        s_nextKey = (delegate* unmanaged<IntPtr, int, int, int, int, void>)setKey(window, (IntPtr)(delegate* unmanaged<IntPtr, int, int, int, int, void>)&OnKey);
        return true;
    }

    /// <summary>Gives the callbacks back to Raylib (before the window closes).</summary>
    public static void Remove()
    {
        if (s_queue is null) return;
        var found = s_setters;
        var window = (IntPtr)Rl.GetWindowHandle();
        if (found is not null && window != IntPtr.Zero)
        {
            ((delegate* unmanaged<IntPtr, IntPtr, IntPtr>)found[0])(window, (IntPtr)s_nextButton);
            ((delegate* unmanaged<IntPtr, IntPtr, IntPtr>)found[1])(window, (IntPtr)s_nextKey);
        }
        s_queue = null;
        s_keyOf = null;
        s_setters = null;
        s_nextButton = null;
        s_nextKey = null;
    }

    [UnmanagedCallersOnly]
    static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (s_nextButton != null) s_nextButton(window, button, action, mods);
        if (button is < 0 or > 2 || action is not (GlfwPress or GlfwRelease)) return;
        // Raylib's cursor callback has already run for every motion before this event.
        var at = Rl.GetMousePosition();
        Add(new InputTransition(button, Key.None, action == GlfwPress, at.X, at.Y));
    }

    [UnmanagedCallersOnly]
    static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        if (s_nextKey != null) s_nextKey(window, key, scancode, action, mods);
        if (action is not (GlfwPress or GlfwRelease) || s_keyOf is null) return;
        var k = s_keyOf(key);
        if (k != Key.None) Add(new InputTransition(-1, k, action == GlfwPress, 0, 0));
    }

    static void Add(InputTransition t)
    {
        // A stalled frame loop must not let a flood of events grow without bound.
        if (s_queue is { } q && q.Count < MaxQueued) q.Enqueue(t);
    }
}
