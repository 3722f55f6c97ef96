namespace Client.Shell;

/// <summary>The checksum written into every outgoing frame header. A checksum only: nothing relies on it for security.</summary>
public static class HashAlgorithms
{
    public static int fnvHash(byte[] data) => fnvHash(data.AsSpan());

    public static int fnvHash(ReadOnlySpan<byte> data)
    {
        unchecked
        {
            var h = (int)2166136261;
            foreach (var b in data) h = (h ^ (sbyte)b) * 16777619;
            h += h << 13;
            h ^= h >> 7;
            h += h << 3;
            h ^= h >> 17;
            h += h << 5;
            return h;
        }
    }
}
