/*
 * Writes and reads the bundle file in one layout: header, entry table, then the payloads back to
 * back. Write and Read must take the fields in the same order and widths, because nothing in the
 * file marks where a field starts. Read checks each table row against the file's real length
 * before it slices out the payload.
 */
using System.Text;

namespace Orrin.Assets;

/// <summary>One named payload of a bundle.</summary>
public sealed record BundleEntry(string Name, AssetKind Kind, ReadOnlyMemory<byte> Data);

/// <summary>A bundle file read into its name and entries.</summary>
public sealed record BundleContents(string Name, IReadOnlyList<BundleEntry> Entries);

/// <summary>
/// The bundle file: "ORRB", a format version, the bundle's name, the entry table (name, kind tag, offset,
/// length) and the payloads. Offsets count from the first payload byte.
/// </summary>
public static class BundleFormat
{
    public static ReadOnlySpan<byte> Magic => "ORRB"u8;
    public const ushort Version = 1;
    /// <summary>
    /// Read checks the count against this before it allocates the table, so a damaged count cannot
    /// ask for more than 1,048,576 slots.
    /// </summary>
    const int MaxEntries = 1 << 20;

    public static byte[] Write(string name, IEnumerable<BundleEntry> entries)
    {
        // The entries are counted first and then walked twice, so a lazy sequence is run once
        // here.
        var list = entries.ToList();
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(Version);
            w.Write(name);
            w.Write(list.Count);
            // Running sum of the lengths: payloads of 10, 0 and 5 bytes get offsets 0, 10 and 10.
            long offset = 0;
            foreach (var e in list)
            {
                w.Write(e.Name);
                w.Write((byte)e.Kind);
                w.Write(offset);
                w.Write((long)e.Data.Length);
                offset += e.Data.Length;
            }
            foreach (var e in list) w.Write(e.Data.Span);
        }
        // The inner using has disposed the writer by now, so its output is all in the stream,
        // which leaveOpen kept usable.
        return ms.ToArray();
    }

    /// <summary>Reads a whole bundle file; a damaged or truncated file raises <see cref="InvalidDataException"/>.</summary>
    public static BundleContents Read(byte[] data)
    {
        try
        {
            using var ms = new MemoryStream(data, writable: false);
            using var r = new BinaryReader(ms, Encoding.UTF8);
            Span<byte> magic = stackalloc byte[4];
            if (r.Read(magic) != 4 || !magic.SequenceEqual(Magic)) throw new InvalidDataException("not a bundle file");
            var version = r.ReadUInt16();
            if (version != Version) throw new InvalidDataException($"bundle format version {version} is not supported");
            var name = r.ReadString();
            var count = r.ReadInt32();
            if (count < 0 || count > MaxEntries) throw new InvalidDataException($"bad entry count {count}");
            var table = new (string Name, AssetKind Kind, long Offset, long Length)[count];
            for (var i = 0; i < count; i++)
            {
                var n = r.ReadString();
                var kind = r.ReadByte();
                // Manifest is the highest tag; a kind added after it is refused until this bound
                // moves.
                if (kind > (byte)AssetKind.Manifest) throw new InvalidDataException($"unknown entry kind {kind}");
                table[i] = (n, (AssetKind)kind, r.ReadInt64(), r.ReadInt64());
            }
            var payloadStart = ms.Position;
            var payloadLength = data.LongLength - payloadStart;
            var entries = new BundleEntry[count];
            for (var i = 0; i < count; i++)
            {
                var (n, kind, off, len) = table[i];
                // Subtracting avoids the overflow that off + len could have. With 15 payload
                // bytes, offset 10 and length 5 pass while length 6 is refused; passing also means
                // the int casts below fit.
                if (off < 0 || len < 0 || off > payloadLength || len > payloadLength - off)
                    throw new InvalidDataException($"entry \"{n}\" lies outside the file (truncated?)");
                // A slice, not a copy: the entries keep the whole file array alive, and changing
                // data later would change them.
                entries[i] = new BundleEntry(n, kind, new ReadOnlyMemory<byte>(data, (int)(payloadStart + off), (int)len));
            }
            return new BundleContents(name, entries);
        }
        catch (EndOfStreamException) { throw new InvalidDataException("the bundle file is truncated"); }
        catch (DecoderFallbackException) { throw new InvalidDataException("bad text in the bundle header"); }
    }
}
