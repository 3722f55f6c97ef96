using SharpCompress.Compressors.LZMA;

namespace Client.Resources;

/// <summary>
/// A read-only buffer over a file for the LZMA decoder, which takes its input one byte at a time and reports no
/// progress of its own: the bytes come from a large buffer, and each refill reports the position reached.
/// </summary>
sealed class ProgressReadStream : Stream
{
    readonly Stream _inner;
    readonly ICodeProgress _progress;
    readonly byte[] _buffer = new byte[1 << 16];
    int _pos;
    int _end;
    long _consumedBefore;

    public ProgressReadStream(Stream inner, ICodeProgress progress)
    {
        _inner = inner;
        _progress = progress;
    }

    bool Fill()
    {
        _consumedBefore += _end;
        _pos = 0;
        _end = _inner.Read(_buffer, 0, _buffer.Length);
        _progress.SetProgress(_inner.Position, 0);
        return _end > 0;
    }

    public override int ReadByte()
    {
        if (_pos < _end) return _buffer[_pos++];
        return Fill() ? _buffer[_pos++] : -1;
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        if (buffer.IsEmpty) return 0;
        if (_pos >= _end && !Fill()) return 0;
        var n = Math.Min(buffer.Length, _end - _pos);
        _buffer.AsSpan(_pos, n).CopyTo(buffer);
        _pos += n;
        return n;
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => _inner.Length;

    public override long Position
    {
        get => _consumedBefore + _pos;
        set => throw new NotSupportedException();
    }

    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
