using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Orrin;

/// <summary>A 128-bit value that names content (bundle versions): 32 hexadecimal digits as text; all zero is "invalid".</summary>
public readonly struct Hash128 : IEquatable<Hash128>
{
    readonly ulong _hi, _lo;

    public Hash128(ulong hi, ulong lo) { _hi = hi; _lo = lo; }

    public bool IsValid => _hi != 0 || _lo != 0;

    /// <summary>The hash of a text's UTF-8 bytes (the first 128 bits of its SHA-256).</summary>
    public static Hash128 Compute(string? text)
    {
        var d = SHA256.HashData(Encoding.UTF8.GetBytes(text ?? ""));
        return new Hash128(BitConverter.ToUInt64(d, 0), BitConverter.ToUInt64(d, 8));
    }

    /// <summary>32 hexadecimal digits; anything else gives the invalid (zero) hash.</summary>
    public static Hash128 Parse(string? text)
    {
        if (text is not { Length: 32 }
            || !ulong.TryParse(text.AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var hi)
            || !ulong.TryParse(text.AsSpan(16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var lo))
            return default;
        return new Hash128(hi, lo);
    }

    public override string ToString() => _hi.ToString("x16", CultureInfo.InvariantCulture) + _lo.ToString("x16", CultureInfo.InvariantCulture);
    public bool Equals(Hash128 o) => _hi == o._hi && _lo == o._lo;
    public override bool Equals(object? obj) => obj is Hash128 h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(_hi, _lo);
    public static bool operator ==(Hash128 a, Hash128 b) => a.Equals(b);
    public static bool operator !=(Hash128 a, Hash128 b) => !a.Equals(b);
}
