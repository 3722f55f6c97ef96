using Orrin.Rendering;

namespace Client.Net;

/// <summary>A body decoded as a PNG or JPEG image; <see cref="texture"/> is null while loading or for other data.</summary>
public sealed class TextureDownloadHandler : DownloadHandler
{
    Texture2D? _texture;
    bool _decoded;

    public Texture2D? texture
    {
        get
        {
            if (_decoded || !isDone) return _texture;
            _decoded = true;
            var t = new Texture2D(1, 1);
            if (t.Decode(data)) _texture = t;
            else Orrin.EngineObject.DestroyNow(t);
            return _texture;
        }
    }

    /// <summary>The texture of a finished request made by <see cref="TextureWebRequest.GetTexture"/>; null otherwise.</summary>
    public static Texture2D? GetContent(WebRequest? request) => (request?.downloadHandler as TextureDownloadHandler)?.texture;
}
