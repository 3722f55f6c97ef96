/*
 * Checks scroll views, tweens, atlas material loading, waiting sprites and PNG decoding by running
 * them in a live scene. Each test builds its own UIScene, sets up widgets or callbacks, advances
 * frames with Step and then reads the resulting state. Input and loader answers are injected by
 * hand, so the test decides in which frame each thing happens. The nested classes record the calls
 * made on them, and the Png, Chunk, BE and Crc helpers build a valid image in memory for the
 * decoder.
 */
using System.IO.Compression;
using Orrin.Rendering;
using Orrin.UI;

namespace Orrin.Tests.UI;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other. That matters here because
/// UIServices and UIAtlas.atlasLoadCompleteMap are static state that the tests write or read.
/// </summary>
[Collection("Engine")]
public sealed class ControlTests
{
    [Fact]
    public void Dragging_a_scroll_view_moves_the_content_and_the_clip_the_other_way_then_springs_back()
    {
        using var ui = new UIScene();
        var p = ui.Panel("List", 1);
        p.Clipping = UIClipping.Soft;
        p.ClipRegion = new Vector4(0, 0, 300, 200);
        var view = p.SceneObject.Add<UIScrollView>();
        view.Movement = UIScrollMovement.Vertical;
        var stopped = new List<object?>();
        view.parmSelf = "list";
        view.onStoppedMoving = stopped.Add;
        for (var i = 0; i < 5; i++)
        {
            // The item centres run from 75 down to -325 and each is 90 high, so the content spans
            // 120 to -370. That is taller than the 200-unit clip area, which leaves something to
            // scroll.
            var item = UIScene.Widget<UIWidget>("Item" + i, p.SceneObject, 1, 0, 75 - i * 100, 280, 90);
            UIScene.Collide(item);
            item.SceneObject.Add<UIDragScroll>();
        }
        ui.Step();
        var input = ui.Host.Input;
        input.MoveMouse(360, 640);
        input.MouseDown();
        ui.Step();
        input.MoveMouse(360, 700);
        ui.Step();
        // The pointer went from y 640 to 700, so the panel moves by 60. The clip offset takes -60,
        // and the two cancel out on the screen.
        Assert.Equal(60, p.Transform.LocalPosition.y, 2);
        Assert.Equal(-60, p.ClipOffset.y, 2);
        Assert.Equal(0, p.Transform.LocalPosition.x, 2);
        // The clip area stays where it was on the screen.
        Assert.Equal(0, p.Transform.LocalToWorld(new Vector3(0, p.FinalClipRegion.y, 0)).y, 4);

        // Dragged past the top of the content, it comes back within the area and stops.
        input.MoveMouse(360, 360);
        ui.Step();
        input.MouseUp();
        // The spring-back and the remaining momentum need many frames to settle. Checking after a
        // single step would catch the list still moving.
        ui.Step(120);
        var off = view.CalculateConstrainOffset();
        Assert.True(off.Magnitude < 0.01f, off.ToString());
        Assert.Equal(["list"], stopped);
        Assert.Equal(Vector3.Zero, view.GetmMomentum());
    }

    [Fact]
    public void Tweens_reach_their_end_and_report_once_pingpong_turns_and_destroy_disposes_lua_values()
    {
        using var ui = new UIScene();
        var p = ui.Panel("P", 0);
        var w = UIScene.Widget<UIWidget>("W", p.SceneObject, 0);
        var move = w.SceneObject.Add<UIPositionTween>();
        move.From = Vector3.Zero;
        move.To = new Vector3(100, 0, 0);
        move.Duration = 0.5f;
        var finished = 0;
        EventDelegate.Add(move.onFinished, () => finished++);
        var alpha = w.SceneObject.Add<UIAlphaTween>();
        alpha.From = 1; alpha.To = 0; alpha.Duration = 0.2f; alpha.Style = UITweenStyle.PingPong;
        // These 30 steps have to cover the 0.5 second duration. The ping-pong tween has no end to
        // wait for, so only its ranges are checked below.
        ui.Step(30);
        Assert.Equal(new Vector3(100, 0, 0), w.Transform.LocalPosition);
        Assert.Equal(1, finished);
        Assert.False(move.Enabled);
        Assert.InRange(alpha.Direction, -1, 1);
        Assert.InRange(w.Alpha, 0f, 1f);

        // The finished tween has disabled itself, so PlayReverse has to start it again. Its second
        // arrival raises the count from 1 to 2.
        move.PlayReverse();
        ui.Step(30);
        Assert.Equal(Vector3.Zero, w.Transform.LocalPosition);
        Assert.Equal(2, finished);

        var lua = new Disposable();
        move.onFinished[0].luaTableObject = lua;
        // Destroying the tween has to dispose the value held by its delegate and empty the list.
        // The checks come one step later, once the destruction has been through a frame.
        EngineObject.Destroy(move);
        ui.Step();
        Assert.True(lua.Disposed);
        Assert.Empty(move.onFinished);
    }

    sealed class Disposable : IDisposable
    {
        public bool Disposed;
        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void A_missing_atlas_material_is_requested_once_and_the_newest_answer_wins()
    {
        using var ui = new UIScene();
        var requests = new List<(string Path, Action<object?, object?> Back, object? Param)>();
        // The loader only stores the request and never answers by itself, so the test chooses when
        // each callback runs.
        UIServices.MaterialLoader = (path, back, _, param) => requests.Add((path, back, param));
        var atlas = new UIAtlas("A") { materialPath = "UI/A_full.mat" };
        // Reading Material is what triggers the request. The 49 further reads find it still
        // pending and must not send another.
        for (var i = 0; i < 50; i++) _ = atlas.Material;
        Assert.Single(requests);

        // The path changes while the first request is out; both answers arrive.
        atlas.materialPath = "UI/A_new.mat";
        _ = atlas.Material;
        Assert.Equal(2, requests.Count);
        var newer = new Material("s", new Texture2D(8, 8));
        // The outdated answer is delivered first and the current one second, each with the param
        // that came with its own request.
        requests[0].Back(new Material("s", new Texture2D(4, 4)), requests[0].Param);
        requests[1].Back(newer, requests[1].Param);
        Assert.Same(newer, atlas.Material);
        Assert.Equal("UI/A_new.mat", atlas.showMaterialPath);
        Assert.True(UIAtlas.atlasLoadCompleteMap.ContainsKey("UI/A_new.mat"));
    }

    [Fact]
    public void Sprites_waiting_for_their_material_register_and_poll_every_ten_frames()
    {
        using var ui = new UIScene();
        var signs = new Signs();
        UIServices.LoadingSigns = signs;
        var atlas = new UIAtlas("A") { materialPath = "UI/A.mat" };
        var p = ui.Panel("P", 0);
        var s = UIScene.Widget<UISprite>("S", p.SceneObject, 0);
        s.Atlas = atlas;
        // The sprite was first enabled before it had an atlas. Switching it off and on runs
        // enabling again with the atlas set and its material still absent, which is when it
        // registers.
        s.SceneObject.SetActive(false);
        s.SceneObject.SetActive(true);
        Assert.True(s._checkUI);
        Assert.Contains(s, signs.Added);
        ui.Step(30);
        // One check every ten frames gives 3 in 30 steps. The range allows one either way,
        // depending on where the count starts.
        Assert.InRange(signs.Checks, 2, 4);
        EngineObject.Destroy(s.SceneObject);
        ui.Step();
        Assert.Contains(s, signs.Removed);
    }

    /// <summary>
    /// Records registrations and counts polls, so a test can see what a sprite reports without any
    /// real loading sign.
    /// </summary>
    sealed class Signs : ILoadingSigns
    {
        public readonly List<UISprite> Added = new(), Removed = new();
        public int Checks;
        public void AddSprite(UISprite s) => Added.Add(s);
        public void RemoveSprite(UISprite s) => Removed.Add(s);
        public void CheckSprite(UISprite s) => Checks++;
    }

    [Fact]
    public void A_decoded_png_keeps_the_bottom_row_first_and_bad_bytes_change_nothing()
    {
        using var ui = new UIScene();
        var tex = new Texture2D(1, 1);
        // 2×2: top row red, green; bottom row blue, white.
        var png = Png(2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255]);
        var v = tex.Version;
        Assert.True(tex.Decode(png));
        Assert.Equal(2, tex.Width);
        Assert.True(tex.Version > v);
        // Row 0 of the texture is the bottom row, so (0, 0) is blue, the third pixel in the PNG
        // data, and (1, 1) is green, the second.
        Assert.Equal(new Color32(0, 0, 255, 255), tex.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 255, 0, 255), tex.GetPixel(1, 1));
        Assert.False(tex.Decode([1, 2, 3, 4]));
        Assert.Equal(2, tex.Width);
    }

    /// <summary>An RGBA PNG, rows top first.</summary>
    internal static byte[] Png(int w, int h, byte[] rgba)
    {
        using var ms = new MemoryStream();
        // The fixed eight-byte PNG signature, which comes before the first chunk.
        ms.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BE(ihdr, 0, w); BE(ihdr, 4, h);
        // Bit depth 8 and colour type 6, which is RGBA. The three bytes left at zero select
        // deflate, the standard filter method and no interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);
        using var raw = new MemoryStream();
        // The compressor must be disposed before raw is read, because that writes its last block
        // and checksum. leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            for (var y = 0; y < h; y++)
            {
                // Each PNG row starts with a filter byte, and 0 means the row is stored
                // unfiltered.
                z.WriteByte(0);
                z.Write(rgba, y * w * 4, w * 4);
            }
        Chunk(ms, "IDAT", raw.ToArray());
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>
    /// Writes v with its highest byte first, as PNG requires: 13 becomes 0, 0, 0, 13.
    /// </summary>
    static void BE(byte[] b, int o, int v) { b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v; }

    /// <summary>
    /// Writes length, type, data and checksum in that order. The length counts the data alone while
    /// the checksum covers type and data, so IEND has length 0 but still a checksum over its four
    /// letters.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BE(len, 0, data.Length);
        s.Write(len);
        var td = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(td);
        var crc = new byte[4];
        BE(crc, 0, (int)Crc(td));
        s.Write(crc);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit with the reflected polynomial. For the bytes
    /// of "IEND" it gives 0xAE426082.
    /// </summary>
    static uint Crc(byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c ^= b;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFFu;
    }
}
