using StbImageSharp;

namespace Orrin.Rendering;

/// <summary>
/// A texture with a CPU copy of its pixels (RGBA, row 0 at the bottom). Every change bumps
/// <see cref="Texture.Version"/>, so a backend re-uploads lazily by instance id and version.
/// An <see cref="TextureFormat.RgbaHalf"/> texture keeps raw bytes (8 per pixel) instead of colours.
/// </summary>
public sealed class Texture2D : Texture
{
    Color32[] _pixels;
    byte[]? _half;
    bool _dropped;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.Rgba8, bool mipmaps = false, bool linear = false) : base("")
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Format = format;
        Mipmaps = mipmaps;
        Linear = linear;
        if (format == TextureFormat.RgbaHalf)
        {
            _pixels = [];
            _half = new byte[Width * Height * 8];
        }
        else _pixels = new Color32[Width * Height];
    }

    public TextureFormat Format { get; }
    public bool Mipmaps { get; private set; }
    public bool Linear { get; }
    /// <summary>False after an upload that dropped the CPU copy: pixel access throws from then on.</summary>
    public bool IsReadable => !_dropped;

    /// <summary>The bytes one pixel takes in raw data.</summary>
    public static int BytesPerPixel(TextureFormat f) => f switch
    {
        TextureFormat.Rgb8 => 3,
        TextureFormat.R8 => 1,
        TextureFormat.RgbaHalf => 8,
        _ => 4,
    };

    /// <summary>Decodes PNG or JPEG bytes; replaces size and content. False (and unchanged) for bad data.</summary>
    public bool Decode(byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0) return false;
        if (Format == TextureFormat.RgbaHalf) { EngineLog.Warning("Texture2D.Decode: a half-float texture takes raw data only."); return false; }
        ImageResult img;
        try { img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            EngineLog.Warning("Texture2D.Decode: " + e.Message);
            return false;
        }
        Width = img.Width;
        Height = img.Height;
        var px = new Color32[Width * Height];
        // Image files store the top row first; the engine keeps the bottom row first.
        for (var y = 0; y < Height; y++)
        {
            var src = (Height - 1 - y) * Width * 4;
            for (var x = 0; x < Width; x++)
            {
                var i = src + x * 4;
                px[y * Width + x] = new Color32(img.Data[i], img.Data[i + 1], img.Data[i + 2], img.Data[i + 3]);
            }
        }
        _pixels = px;
        _dropped = false;
        Version++;
        return true;
    }

    /// <summary>
    /// Replaces the content with raw bytes in the texture's format, bottom row first. The length must be exactly
    /// width × height × bytes per pixel (× 8 for RgbaHalf); otherwise it logs and changes nothing.
    /// </summary>
    public bool SetRawData(byte[]? bytes)
    {
        var expected = Width * Height * BytesPerPixel(Format);
        if (bytes is null || bytes.Length != expected)
        {
            EngineLog.Error(FormattableString.Invariant($"Texture2D.SetRawData: {bytes?.Length ?? 0} bytes given, {expected} needed for {Width}×{Height} {Format}."));
            return false;
        }
        if (Format == TextureFormat.RgbaHalf) _half = (byte[])bytes.Clone();
        else
        {
            var bpp = BytesPerPixel(Format);
            for (var i = 0; i < _pixels.Length; i++)
            {
                var o = i * bpp;
                _pixels[i] = Format switch
                {
                    TextureFormat.R8 => new Color32(bytes[o], 0, 0, 255),
                    TextureFormat.Rgb8 => new Color32(bytes[o], bytes[o + 1], bytes[o + 2], 255),
                    _ => new Color32(bytes[o], bytes[o + 1], bytes[o + 2], bytes[o + 3]),
                };
            }
        }
        _dropped = false;
        Version++;
        return true;
    }

    void CheckReadable()
    {
        if (_dropped) throw new InvalidOperationException($"Texture \"{Name}\" was uploaded without its CPU copy; its pixels cannot be read or written.");
    }

    public Color32 GetPixel(int x, int y)
    {
        CheckReadable();
        if (_pixels.Length == 0) return default;
        return _pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        CheckReadable();
        if (x < 0 || y < 0 || x >= Width || y >= Height || _pixels.Length == 0) return;
        _pixels[y * Width + x] = c;
        Version++;
    }

    public Color32[] GetPixels()
    {
        CheckReadable();
        return (Color32[])_pixels.Clone();
    }

    public void SetPixels(Color32[] pixels)
    {
        CheckReadable();
        if (pixels.Length != _pixels.Length) { EngineLog.Warning("Texture2D.SetPixels: wrong pixel count."); return; }
        Array.Copy(pixels, _pixels, pixels.Length);
        Version++;
    }

    /// <summary>
    /// Marks the texture ready for drawing (the backend uploads it at its next use). With dropCpuCopy the pixels
    /// can no longer be read or written from here; the backend keeps what it uploaded.
    /// </summary>
    public void Upload(bool mipmaps = false, bool dropCpuCopy = false)
    {
        Mipmaps |= mipmaps;
        UploadRequested = true;
        if (dropCpuCopy) _dropped = true;
        Version++;
    }

    internal bool UploadRequested { get; private set; }

    /// <summary>The texture as PNG bytes (an empty array for RgbaHalf, which PNG cannot hold).</summary>
    public byte[] EncodePng()
    {
        CheckReadable();
        if (Format == TextureFormat.RgbaHalf) { EngineLog.Warning("Texture2D.EncodePng: half-float textures are not written as PNG."); return []; }
        return PngEncoder.Encode(_pixels, Width, Height);
    }

    /// <summary>The pixels as stored, read-only and without a copy: what a backend uploads.</summary>
    public ReadOnlySpan<Color32> PixelData => _pixels;

    /// <summary>The raw half-float bytes of an RgbaHalf texture (empty otherwise): what a backend uploads.</summary>
    public ReadOnlySpan<byte> HalfData => _half;

    /// <summary>The live pixel buffer for writers that change many pixels at once; call <see cref="MarkChanged"/> after.</summary>
    internal Color32[] RawPixels => _pixels;

    internal void MarkChanged() => Version++;

    /// <summary>A 1×1 white texture for untextured widgets.</summary>
    public static Texture2D White => s_white ??= MakeWhite();
    static Texture2D? s_white;

    static Texture2D MakeWhite()
    {
        var t = new Texture2D(1, 1) { Name = "White" };
        t.SetPixel(0, 0, new Color32(255, 255, 255, 255));
        return t;
    }

    internal static void Reset() => s_white = null;
}
