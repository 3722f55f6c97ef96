using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Orrin.Raylib;

/// <summary>
/// Finds functions the Raylib library holds but does not export (its window toolkit is linked in
/// privately) through the library file's symbol table, offset by where the library was loaded.
/// </summary>
static class NativeSymbols
{
    /// <summary>The addresses of the named functions in the loaded Raylib library, or null when any is missing.</summary>
    public static IntPtr[]? Find(params string[] names)
    {
        try
        {
            var lib = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
            const string anchor = "InitWindow";
            var anchorAddress = NativeLibrary.GetExport(lib, anchor);
            var path = MappedFile(anchorAddress);
            // Two copies of the library would leave the window in the other copy: its functions must not be called.
            if (path is null || LoadedCopies(Path.GetFileName(path)) != 1) return null;
            var table = ReadFunctionSymbols(File.ReadAllBytes(path));
            if (!table.TryGetValue(anchor, out var anchorValue)) return null;
            var bias = (long)anchorAddress - (long)anchorValue;
            var found = new IntPtr[names.Length];
            for (var i = 0; i < names.Length; i++)
            {
                if (!table.TryGetValue(names[i], out var value) || value == 0) return null;
                found[i] = checked((IntPtr)(bias + (long)value));
            }
            return found;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException
                                      or EntryPointNotFoundException or BadImageFormatException or ArgumentException
                                      or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            EngineLog.Warning($"Raylib's private symbols could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The file mapped at this address, from the process's memory map.</summary>
    static string? MappedFile(IntPtr address)
    {
        var a = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var dash = line.IndexOf('-');
            var space = line.IndexOf(' ');
            if (dash < 0 || space < dash) continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var from)) continue;
            if (!ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var to)) continue;
            if (a < from || a >= to) continue;
            var slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..];
        }
        return null;
    }

    /// <summary>How many different files of this name the process has mapped.</summary>
    static int LoadedCopies(string fileName)
    {
        var paths = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var slash = line.IndexOf('/');
            if (slash >= 0 && line.EndsWith("/" + fileName, StringComparison.Ordinal)) paths.Add(line[slash..]);
        }
        return paths.Count;
    }

    /// <summary>Function symbols of a 64-bit little-endian ELF file: name to value, from both symbol tables.</summary>
    static Dictionary<string, ulong> ReadFunctionSymbols(byte[] elf)
    {
        var result = new Dictionary<string, ulong>(StringComparer.Ordinal);
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F'
            || elf[4] != 2 || elf[5] != 1)
            return result;
        var span = elf.AsSpan();
        var shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        var shentsize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        var shnum = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        for (var i = 0; i < shnum; i++)
        {
            var sh = span.Slice(checked((int)(shoff + i * shentsize)), 64);
            var type = BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]);
            if (type != 2 && type != 11) continue; // SHT_SYMTAB, SHT_DYNSYM
            var offset = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]));
            var size = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]));
            var link = BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            var strHeader = span.Slice(checked((int)(shoff + link * shentsize)), 64);
            var strOffset = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(strHeader[0x18..]));
            var strSize = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(strHeader[0x20..]));
            var strings = span.Slice(strOffset, strSize);
            for (var at = offset; at + 24 <= offset + size; at += 24)
            {
                var sym = span.Slice(at, 24);
                if ((sym[4] & 0xF) != 2) continue; // STT_FUNC
                var value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                if (value == 0) continue;
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                var end = strings[nameAt..].IndexOf((byte)0);
                if (end <= 0) continue;
                result.TryAdd(System.Text.Encoding.ASCII.GetString(strings.Slice(nameAt, end)), value);
            }
        }
        return result;
    }
}
