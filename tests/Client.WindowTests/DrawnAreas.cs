using Orrin;
using Orrin.Rendering;

namespace Client.WindowTests;

/// <summary>Where a frame's draw commands put things: the places a screenshot of that frame is checked at.</summary>
static class DrawnAreas
{
    /// <summary>
    /// The bounding rectangle, in pixels from the bottom left, of the opaque UI triangles whose three corners
    /// all have the colour; null when the frame draws none.
    /// </summary>
    public static Rect? Of(RenderFrame frame, (int R, int G, int B) colour)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var m in frame.Commands.OfType<DrawMeshCommand>())
            for (var t = 0; t + 2 < m.Triangles.Length; t += 3)
            {
                var corners = new[] { m.Triangles[t], m.Triangles[t + 1], m.Triangles[t + 2] };
                if (!corners.All(i => Is(m.Colors[i], colour))) continue;
                foreach (var i in corners)
                {
                    var p = m.Positions[i];
                    x0 = Math.Min(x0, p.x);
                    y0 = Math.Min(y0, p.y);
                    x1 = Math.Max(x1, p.x);
                    y1 = Math.Max(y1, p.y);
                }
            }
        return x0 <= x1 ? new Rect(x0, y0, x1 - x0, y1 - y0) : null;
    }

    /// <summary>Like <see cref="Of"/>, failing the test when the frame draws nothing of the colour.</summary>
    public static Rect Require(RenderFrame frame, (int R, int G, int B) colour, string what)
    {
        var r = Of(frame, colour);
        Assert.True(r is not null, $"the frame draws no {what} ({colour.R},{colour.G},{colour.B})");
        return r!.Value;
    }

    public static string Describe(Rect r) => FormattableString.Invariant($"({r.x:0.#}, {r.y:0.#})-({r.XMax:0.#}, {r.YMax:0.#})");

    static bool Is(Color32 c, (int R, int G, int B) colour) =>
        c.a == 255 && Math.Abs(c.r - colour.R) + Math.Abs(c.g - colour.G) + Math.Abs(c.b - colour.B) <= 3;
}
