/*
 * Checks what textures accept, keep and give back. Raw data of the wrong length must be refused
 * with one error and leave the version alone, dropping the CPU copy must end pixel access, and a
 * PNG must decode to the pixels it came from. The last test follows one borrowed render texture
 * through reuse, ageing and release, so its steps depend on their order.
 */
using Orrin.Rendering;

namespace Orrin.Tests.Rendering;

/// <summary>Raw data sizes, uploads without a CPU copy, PNG encoding, and borrowed render textures.</summary>
[Collection("Engine")]
public sealed class TextureTests : EngineTestBase
{
    public static TheoryData<TextureFormat, int, bool> Sizes => new()
    {
        { TextureFormat.RgbaHalf, 2 * 1 * 8, true },
        { TextureFormat.RgbaHalf, 2 * 1 * 4, false },
        { TextureFormat.Rgba8, 2 * 1 * 4, true },
        { TextureFormat.Rgba8, 2 * 1 * 4 + 1, false },
        { TextureFormat.Rgb8, 2 * 1 * 3, true },
        { TextureFormat.R8, 2, true },
        { TextureFormat.R8, 0, false },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Raw_data_must_have_the_exact_size(TextureFormat format, int length, bool accepted)
    {
        var t = new Texture2D(2, 1, format);
        var version = t.Version;
        // Bytes count up from 1, so in a 2×1 Rgba8 texture pixel (1, 0) holds bytes 5 to 8.
        var bytes = Enumerable.Range(1, length).Select(i => (byte)i).ToArray();
        Assert.Equal(accepted, t.SetRawData(bytes));
        Assert.Equal(accepted, t.Version != version);
        Assert.Equal(accepted ? 0 : 1, Errors.Count());
        if (accepted && format == TextureFormat.RgbaHalf) Assert.Equal(bytes, t.HalfData.ToArray());
        if (accepted && format == TextureFormat.Rgba8) Assert.Equal(new Color32(5, 6, 7, 8), t.GetPixel(1, 0));
    }

    [Fact]
    public void An_upload_that_drops_the_cpu_copy_stops_pixel_access()
    {
        var t = new Texture2D(2, 2);
        t.SetPixel(0, 0, new Color32(1, 2, 3, 4));
        t.Upload(mipmaps: false, dropCpuCopy: false);
        Assert.Equal(new Color32(1, 2, 3, 4), t.GetPixel(0, 0));
        t.Upload(dropCpuCopy: true);
        Assert.False(t.IsReadable);
        Assert.Throws<InvalidOperationException>(() => t.GetPixel(0, 0));
        Assert.Throws<InvalidOperationException>(() => t.SetPixels(new Color32[4]));
    }

    [Fact]
    public void Png_encoding_decodes_back_to_the_same_pixels_bottom_row_first()
    {
        var t = new Texture2D(2, 2);
        // The marked pixels sit in opposite corners with different colours and alphas, so a
        // flipped row order or a lost alpha would show.
        t.SetPixel(0, 0, new Color32(255, 0, 0, 255));
        t.SetPixel(1, 1, new Color32(0, 0, 255, 128));
        // Starts at 1×1, so decoding must also take over the size of the image.
        var back = new Texture2D(1, 1);
        Assert.True(back.Decode(t.EncodePng()));
        Assert.Equal(t.GetPixels(), back.GetPixels());
    }

    [Fact]
    public void Borrowed_textures_are_reused_for_a_match_and_freed_after_three_unused_frames()
    {
        var a = RenderTexture.Borrow(64, 32, 24);
        Assert.True(a.IsCreated && a.IsBorrowed);
        var b = RenderTexture.Borrow(64, 32, 24);
        Assert.NotSame(a, b);
        RenderTexture.Return(a);
        // Neither request may get the returned texture: one differs in depth, the other in format.
        Assert.NotSame(a, RenderTexture.Borrow(64, 32, 0));
        Assert.NotSame(a, RenderTexture.Borrow(64, 32, 24, RenderTextureFormat.RgbaHalf));
        Assert.Same(a, RenderTexture.Borrow(64, 32, 24));

        RenderTexture.Return(a);
        // Two unused frames are still within the limit, and borrowing again restarts the count.
        Host.Step(2);
        Assert.Same(a, RenderTexture.Borrow(64, 32, 24));
        RenderTexture.Return(a);
        // The third unused frame releases the texture, so an equal request gets a new one.
        Host.Step(3);
        Assert.False(a.IsCreated);
        Assert.False(a.IsAlive);
        Assert.NotSame(a, RenderTexture.Borrow(64, 32, 24));
        // Returning twice or returning what was not borrowed changes nothing.
        RenderTexture.Return(a);
        RenderTexture.Return(new RenderTexture(8, 8));
        // The other textures borrowed above were never returned, so they do not count as pooled.
        Assert.Equal(0, RenderTexture.PooledCount);
    }
}
