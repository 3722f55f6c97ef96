namespace Orrin.Rendering;

/// <summary>
/// The frames the engine fills, reused once their keeper lets them go. A frame handed to the backend is never
/// changed while anyone may still read it: only a backend that keeps frames gives them back, when it drops them,
/// and a frame nobody gives back (no backend, or one that does not keep frames) is simply left behind.
/// </summary>
internal static class RenderFramePool
{
    static readonly Stack<RenderFrame> s_free = new();
    static int s_run;

    internal static RenderFrame Take(int frame, int width, int height)
    {
        if (s_free.Count == 0)
        {
            var made = new RenderFrame(frame, width, height);
            made.Reuse(frame, width, height, s_run);
            return made;
        }
        var f = s_free.Pop();
        f.Reuse(frame, width, height, s_run);
        return f;
    }

    /// <summary>The keeper dropped the frame and nobody else holds it.</summary>
    internal static void Give(RenderFrame frame)
    {
        if (frame.Run != s_run || frame.InPool) return;
        frame.InPool = true;
        // Its renderers' commands are no longer read through it: one no other frame holds may be filled again.
        var commands = frame.Commands;
        for (var i = 0; i < commands.Count; i++)
            if (commands[i] is DrawRendererCommand d) d.Holders--;
        commands.Clear();
        s_free.Push(frame);
    }

    /// <summary>A new engine run: frames of the last one stay with whoever holds them.</summary>
    internal static void Reset()
    {
        s_free.Clear();
        s_run++;
    }
}
