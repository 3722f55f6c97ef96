namespace Client.Net;

/// <summary>Makes web requests whose body is an image, read through <see cref="TextureDownloadHandler"/>.</summary>
public static class TextureWebRequest
{
    public static WebRequest GetTexture(string url) => new(url, "GET", new TextureDownloadHandler());
}
