using Orrin.Rendering;

namespace Orrin.Tests.Rendering;

/// <summary>
/// A renderer that moves every frame, drawn by a host that gives each frame back as the window does, and frames that
/// the host keeps meanwhile: what each frame drew must stay what it drew, whatever the frames after it draw.
/// </summary>
[Collection("Engine")]
public sealed class DrawCommandReuseTests : SceneFixture
{
    readonly MeshRenderer _mover, _still;

    public DrawCommandReuseTests()
    {
        _mover = Quad("Mover", new Vector3(0, 0, 10));
        _still = Quad("Still", new Vector3(2, 0, 10));
    }

    RenderFrame Frame(float x)
    {
        _mover.Transform.Position = new Vector3(x, 0, 10);
        return Engine.RunFrame(1 / 30.0, Host.Input, null)!;
    }

    static DrawRendererCommand DrawOf(RenderFrame f, Renderer r) =>
        f.Commands.OfType<DrawRendererCommand>().Single(d => ReferenceEquals(d.Renderer, r));

    [Fact]
    public void A_moving_renderer_drawn_by_a_host_that_gives_frames_back_allocates_nothing_once_warm()
    {
        for (var i = 0; i < 30; i++) Engine.ReturnFrame(Frame(i * 0.01f));

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 30; i++) Engine.ReturnFrame(Frame(1 + i * 0.01f));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        var last = Frame(3);
        Near(3, DrawOf(last, _mover).Model.m03);
        Engine.ReturnFrame(last);
    }

    // Which of five frames the host keeps (the others it gives back at once); the renderer is at x = frame number.
    public static TheoryData<int[]> Kept => new()
    {
        new[] { 0 },
        new[] { 2 },
        new[] { 1, 2 },
        new[] { 0, 3, 4 },
    };

    [Theory]
    [MemberData(nameof(Kept))]
    public void A_frame_the_host_keeps_still_reads_what_it_drew_after_later_frames_are_given_back(int[] keep)
    {
        // Warm: the renderers' commands have been through frames given back.
        for (var i = 0; i < 3; i++) Engine.ReturnFrame(Frame(-1));
        var kept = new Dictionary<int, (RenderFrame Frame, DrawRendererCommand Mover, DrawRendererCommand Still, DrawRendererCommand Copy)>();
        for (var n = 0; n < 5; n++)
        {
            var f = Frame(n);
            var mover = DrawOf(f, _mover);
            Near(n, mover.Model.m03);
            Near(2, DrawOf(f, _still).Model.m03);
            if (keep.Contains(n)) kept[n] = (f, mover, DrawOf(f, _still), mover with { });
            else Engine.ReturnFrame(f);
        }
        Engine.ReturnFrame(Frame(9));

        foreach (var (n, k) in kept)
        {
            Assert.Same(k.Mover, DrawOf(k.Frame, _mover));
            Assert.Equal(k.Copy, k.Mover);
            Near(n, k.Mover.Model.m03);
            Near(2, k.Still.Model.m03);
        }
        foreach (var k in kept.Values) Engine.ReturnFrame(k.Frame);
        // Once given back, the frames' commands serve later frames again, still placed right.
        var after = Frame(7);
        Near(7, DrawOf(after, _mover).Model.m03);
        Near(2, DrawOf(after, _still).Model.m03);
        Engine.ReturnFrame(after);
    }
}
