using Orrin.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Orrin.Raylib;

/// <summary>
/// Executes a frame's commands in the open window. Engine rects for clears are pixels from the
/// bottom left, as GL's scissor wants them; overlay rects are top-left pixels, as Raylib's 2D drawing wants them.
/// </summary>
public sealed class RaylibRenderer : IRenderBackend, IDisposable
{
    const int LineGap = 2;
    readonly FontCache _fonts = new();
    readonly UIMeshDrawer _meshes = new();
    readonly SceneDrawer _scene = new();
    readonly InstanceBatcher _batcher = new();

    /// <summary>Whether opaque renderers that differ only by per-instance values are drawn in one call; off draws each alone.</summary>
    public bool Instancing { get; set; } = true;

    /// <summary>GL draw calls of renderers in the last frame.</summary>
    public int SceneDrawCalls => _scene.DrawCalls;

    public void Render(RenderFrame frame)
    {
        // The back buffer's content is undefined after a swap; start every frame from black.
        Rl.ClearBackground(new RlColor(0, 0, 0, 255));
        _meshes.BeginFrame();
        _scene.BeginFrame();
        var commands = frame.Commands;
        for (var i = 0; i < commands.Count; i++)
        {
            var command = commands[i];
            if (Instancing && command is DrawRendererCommand)
            {
                var end = _batcher.Plan(commands, i);
                var batches = _batcher.Batches;
                for (var b = 0; b < batches.Count; b++) _scene.Draw(commands, batches[b]);
                i = end - 1;
                continue;
            }
            switch (command)
            {
                case ClearCommand c when _scene.HasTarget || !c.ColorToo: _scene.Clear(c, onScreen: !_scene.HasTarget); break;
                case ClearCommand c: Clear(c); break;
                case SetTargetCommand t: _scene.SetTarget(t); break;
                case DrawRendererCommand d: _scene.Draw(d); break;
                case DrawBillboardsCommand p: _scene.Draw(p); break;
                case BlitCommand b: _scene.Blit(b); break;
                case OverlayBoxCommand b:
                    Rl.DrawRectangleRec(new Rectangle(b.Rect.x, b.Rect.y, b.Rect.width, b.Rect.height), ToRl(b.Color));
                    break;
                case OverlayLabelCommand l: Label(l); break;
                case DrawMeshCommand m: _meshes.Draw(m); break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        // A frame that ended inside a render texture hands the screen back for the overlay and the swap.
        if (_scene.HasTarget) _scene.SetTarget(new SetTargetCommand(null, default));
    }

    static void Clear(ClearCommand c)
    {
        var fbW = Rl.GetRenderWidth();
        var fbH = Rl.GetRenderHeight();
        var x0 = Math.Clamp((int)MathF.Round(c.PixelRect.x), 0, fbW);
        var y0 = Math.Clamp((int)MathF.Round(c.PixelRect.y), 0, fbH);
        var x1 = Math.Clamp((int)MathF.Round(c.PixelRect.x + c.PixelRect.width), 0, fbW);
        var y1 = Math.Clamp((int)MathF.Round(c.PixelRect.y + c.PixelRect.height), 0, fbH);
        if (x1 <= x0 || y1 <= y0) return;
        // Pending batched geometry must reach the framebuffer before the scissor changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, y0, x1 - x0, y1 - y0);
        Rl.ClearBackground(ToRl(c.Color));
        Rlgl.DisableScissorTest();
    }

    void Label(OverlayLabelCommand l)
    {
        if (string.IsNullOrEmpty(l.Text)) return;
        var size = Math.Clamp(l.Style.FontSize, 4, 256);
        var color = ToRl(l.Style.ColorOrWhite);
        var y = l.Rect.y;
        // Lines are aligned one by one, each drawn as runs of the fonts that hold its characters.
        foreach (var line in l.Text.Replace("\r", "").Split('\n'))
        {
            var runs = _fonts.Layout(size, line);
            var widths = runs.Select(r => Rl.MeasureTextEx(r.Font, r.Text, size, 0).X).ToArray();
            var width = widths.Sum();
            var x = l.Style.Alignment switch
            {
                TextAlignment.Center => l.Rect.x + (l.Rect.width - width) / 2,
                TextAlignment.Right => l.Rect.x + l.Rect.width - width,
                _ => l.Rect.x,
            };
            for (var i = 0; i < runs.Count; i++)
            {
                Rl.DrawTextEx(runs[i].Font, runs[i].Text, new System.Numerics.Vector2(MathF.Round(x), MathF.Round(y)), size, 0, color);
                x += widths[i];
            }
            y += size + LineGap;
        }
    }

    static RlColor ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    public void Dispose()
    {
        _fonts.Dispose();
        _meshes.Dispose();
        _scene.Dispose();
    }
}
