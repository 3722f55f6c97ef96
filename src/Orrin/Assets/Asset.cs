namespace Orrin.Assets;

/// <summary>The kinds of payload a bundle entry can hold; the tag byte of the bundle format.</summary>
public enum AssetKind : byte
{
    Text = 0,
    Texture = 1,
    Material = 2,
    Template = 3,
    Scene = 4,
    Mesh = 5,
    Bytes = 6,
    AnimationClip = 7,
    AnimatorController = 8,
    UIAtlas = 9,
    Font = 10,
    Audio = 11,
    Manifest = 12,
}

/// <summary>Base of everything loaded from a bundle or the built-in folder.</summary>
public abstract class Asset : EngineObject
{
    protected Asset(string name) : base(name) { }

    /// <summary>The bundle it was loaded from; null for built-in assets.</summary>
    public Bundle? Bundle { get; internal set; }
}

/// <summary>A text or binary file asset.</summary>
public sealed class TextAsset : Asset
{
    // Read-only: bundle entries share their bundle's bytes, and every reader that may write gets a copy.
    readonly ReadOnlyMemory<byte> _bytes;

    public TextAsset(string name, byte[] bytes) : base(name) => _bytes = bytes;

    internal TextAsset(string name, ReadOnlyMemory<byte> bytes) : base(name) => _bytes = bytes;

    /// <summary>A new copy of the stored bytes on every read (byte-order mark included): callers may change it in place.</summary>
    public byte[] Bytes => _bytes.ToArray();

    public int Length => _bytes.Length;

    /// <summary>The UTF-8 text without a leading byte-order mark.</summary>
    public string Text
    {
        get
        {
            var span = _bytes.Span;
            if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
            return System.Text.Encoding.UTF8.GetString(span);
        }
    }
}

/// <summary>A payload kept as its file bytes (textures, fonts, audio, meshes, materials) until its area decodes it.</summary>
public sealed class RawAsset : Asset
{
    readonly ReadOnlyMemory<byte> _bytes;

    public RawAsset(string name, AssetKind kind, byte[] bytes) : this(name, kind, (ReadOnlyMemory<byte>)bytes) { }

    /// <summary>Keeps the bytes as they are: a bundle's entries share the bundle's bytes.</summary>
    internal RawAsset(string name, AssetKind kind, ReadOnlyMemory<byte> bytes) : base(name)
    {
        Kind = kind;
        _bytes = bytes;
    }

    public AssetKind Kind { get; }

    public ReadOnlyMemory<byte> Data => _bytes;

    public int Length => _bytes.Length;

    /// <summary>The engine object a reference made of this payload (a texture, a UI atlas); made once, destroyed with it.</summary>
    internal EngineObject? Decoded { get; set; }

    internal override void OnDestroyRequested()
    {
        base.OnDestroyRequested();
        if (Decoded is { } d) Destroy(d);
    }
}

/// <summary>A scene file (".orrin"): its JSON, opened by <see cref="Scenes.Load"/>.</summary>
public sealed class SceneAsset : Asset
{
    public SceneAsset(string name, string json) : base(name) => Json = json;

    public string Json { get; }
}
