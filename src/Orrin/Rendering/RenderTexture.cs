namespace Orrin.Rendering;

/// <summary>
/// A texture cameras and blits draw into: headless a handle with size and format, in the window a framebuffer.
/// Borrowed textures come back through <see cref="Return"/> and are reused for a match; one left unused for
/// three frames is released and destroyed.
/// </summary>
public sealed class RenderTexture : Texture
{
    const int FreeAfterFrames = 3;
    static readonly List<(RenderTexture Texture, int ReturnedFrame)> s_pool = new();

    public RenderTexture(int width, int height, int depthBits = 24, RenderTextureFormat format = RenderTextureFormat.Rgba8) : base("")
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        DepthBits = depthBits;
        Format = format;
    }

    public int DepthBits { get; }
    public RenderTextureFormat Format { get; }
    public bool IsCreated { get; private set; }
    /// <summary>Lent by <see cref="Borrow"/> and not yet returned.</summary>
    public bool IsBorrowed { get; private set; }

    public bool Create()
    {
        if (!IsCreated) { IsCreated = true; Version++; }
        return true;
    }

    public void Release()
    {
        if (!IsCreated) return;
        IsCreated = false;
        Version++;
    }

    /// <summary>A texture of this size, depth and format: a returned one when there is one, else a new one.</summary>
    public static RenderTexture Borrow(int width, int height, int depthBits = 0, RenderTextureFormat format = RenderTextureFormat.Rgba8)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        for (var i = 0; i < s_pool.Count; i++)
        {
            var t = s_pool[i].Texture;
            if (t.Width != width || t.Height != height || t.DepthBits != depthBits || t.Format != format || !t.IsAlive) continue;
            s_pool.RemoveAt(i);
            t.IsBorrowed = true;
            t.Create();
            return t;
        }
        var rt = new RenderTexture(width, height, depthBits, format) { Name = "Borrowed", IsBorrowed = true };
        rt.Create();
        return rt;
    }

    /// <summary>Gives a borrowed texture back for reuse; anything else is ignored.</summary>
    public static void Return(RenderTexture? rt)
    {
        if (rt is null || !rt.IsBorrowed) return;
        rt.IsBorrowed = false;
        s_pool.Add((rt, Time.Frame));
    }

    /// <summary>Frees returned textures unused for three frames; run once at the end of every frame's rendering.</summary>
    internal static void FreeUnused()
    {
        for (var i = s_pool.Count - 1; i >= 0; i--)
        {
            var (t, frame) = s_pool[i];
            if (Time.Frame - frame < FreeAfterFrames && t.IsAlive) continue;
            s_pool.RemoveAt(i);
            t.Release();
            EngineObject.Destroy(t);
        }
    }

    internal static int PooledCount => s_pool.Count;

    internal static void Reset() => s_pool.Clear();
}
