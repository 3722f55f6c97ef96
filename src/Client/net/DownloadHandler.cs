using System.Text;

namespace Client.Net;

/// <summary>The body a web request received: its bytes, and as UTF-8 text.</summary>
public class DownloadHandler
{
    byte[] _data = [];

    public byte[] data => _data;
    public string text => Encoding.UTF8.GetString(_data);
    public bool isDone { get; private set; }

    internal virtual void Complete(byte[] body)
    {
        _data = body;
        isDone = true;
    }
}
