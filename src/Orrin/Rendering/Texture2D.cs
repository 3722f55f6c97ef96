using StbImageSharp;

namespace Orrin.Rendering;

public enum TextureFormat { Rgba8, Rgb8, R8 }
public enum FilterMode { Point, Bilinear }
public enum WrapMode { Repeat, Clamp }

/// <summary>
/// A texture with a CPU copy of its pixels (RGBA, row 0 at the bottom). Every change bumps
/// <see cref="Version"/>, so a backend re-uploads lazily by instance id and version.
/// </summary>
public sealed class Texture2D : EngineObject
{
    Color32[] _pixels;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.Rgba8, bool mipmaps = false, bool linear = false) : base("")
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Format = format;
        _pixels = new Color32[Width * Height];
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public TextureFormat Format { get; }
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;
    public WrapMode Wrap { get; set; } = WrapMode.Clamp;
    public int Version { get; private set; } = 1;

    /// <summary>Decodes PNG or JPEG bytes; replaces size and content. False (and unchanged) for bad data.</summary>
    public bool Decode(byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0) return false;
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
        Version++;
        return true;
    }

    public Color32 GetPixel(int x, int y) => _pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    public void SetPixel(int x, int y, Color32 c)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height) return;
        _pixels[y * Width + x] = c;
        Version++;
    }

    public Color32[] GetPixels() => (Color32[])_pixels.Clone();

    public void SetPixels(Color32[] pixels)
    {
        if (pixels.Length != _pixels.Length) { EngineLog.Warning("Texture2D.SetPixels: wrong pixel count."); return; }
        Array.Copy(pixels, _pixels, pixels.Length);
        Version++;
    }

    /// <summary>The pixels as stored, read-only and without a copy: what a backend uploads.</summary>
    public ReadOnlySpan<Color32> PixelData => _pixels;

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

/// <summary>A colour with byte channels.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public Color32(byte r, byte g, byte b, byte a) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static implicit operator Color(Color32 c) => Color.FromBytes(c.r, c.g, c.b, c.a);

    public static implicit operator Color32(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Color32(r, g, b, a);
    }

    public readonly bool Equals(Color32 o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);
    public override readonly string ToString() => FormattableString.Invariant($"({r}, {g}, {b}, {a})");
}
