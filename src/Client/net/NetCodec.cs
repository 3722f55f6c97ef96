using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Client.LuaBridge;
using Client.Shell;
using Orrin;

namespace Client.Net;

/// <summary>
/// The JSON steps of the connection: request values to body text, response bodies to values.
/// These are the only places where the connection meets Lua values, so the Lua bridge can take them over
/// by setting the two delegates; the defaults work with framework containers (hash tables, array lists).
/// </summary>
public static class NetCodec
{
    // Declared before the property it initialises: static initialisers run in the order of the text.
    [ProcessWide("the default decoder, the same in every run")]
    static readonly Func<byte[], int, object?> s_decodeWithLua = DecodeWithLua;

    /// <summary>Response body bytes → the value the receive handler gets (a Lua table once the bridge sets it).</summary>
    public static Func<byte[], int, object?> DecodeJsonBody { get; set; } = s_decodeWithLua;

    /// <summary>A request value → JSON text.</summary>
    public static Func<object?, string> EncodeValue { get; set; } = EncodeWithJsonNodes;

    /// <summary>Puts the default codec back; the framework's reset calls it.</summary>
    internal static void ResetStatics()
    {
        DecodeJsonBody = s_decodeWithLua;
        EncodeValue = EncodeWithJsonNodes;
    }

    /// <summary>A response body through <see cref="DecodeJsonBody"/>; the default decoder fills the released holder when
    /// one is given.</summary>
    internal static object? DecodeBody(byte[] bytes, int length, LuaTable? spare) =>
        spare is not null && DecodeJsonBody == s_decodeWithLua ? DecodeWithLua(bytes, length, spare) : DecodeJsonBody(bytes, length);

    /// <summary>Lua's JSON decoder while a Lua runtime runs (a Lua table, or null when the text does not decode);
    /// framework containers without one (headless tools, benchmarks of the C# path). Bodies are read with 64-bit
    /// integers as text: scripts get ids outside the int32 range as their exact digits and send them back as such.</summary>
    public static object? DecodeWithLua(byte[] bytes, int length) => DecodeWithLua(bytes, length, null);

    static object? DecodeWithLua(byte[] bytes, int length, LuaTable? spare)
    {
        if (LuaManager.State is null) return DecodeToContainers(bytes, length);
        if (length < 0 || length > bytes.Length) length = bytes.Length;
        var quoted = CountLongIntegers(bytes, length);
        if (quoted == 0) return LuaManager.ByteToCJson(bytes, length, spare);
        // The quoted text lives only while the decoder reads it: a pooled array serves.
        var textLength = length + 2 * quoted;
        var text = ArrayPool<byte>.Shared.Rent(textLength);
        try
        {
            WriteQuoted(bytes, length, text);
            return LuaManager.ByteToCJson(text, textLength, spare);
        }
        finally { ArrayPool<byte>.Shared.Return(text); }
    }

    /// <summary>The JSON text with every bare integer that fits 64 bits but not 32 turned into a JSON string of its
    /// digits; other numbers, and digits inside strings, are left alone. Text that does not read as JSON is returned
    /// unchanged, so the decoder reports it as it would have. Returns the input itself when nothing changes.</summary>
    public static (byte[] Bytes, int Length) QuoteLongIntegers(byte[] bytes, int length)
    {
        var quoted = CountLongIntegers(bytes, length);
        if (quoted == 0) return (bytes, length);
        var result = new byte[length + 2 * quoted];
        WriteQuoted(bytes, length, result);
        return (result, result.Length);
    }

    static Utf8JsonReader Reader(byte[] bytes, int length) =>
        new(bytes.AsSpan(0, length), new JsonReaderOptions { MaxDepth = CjsonLib.MaxDepth, CommentHandling = JsonCommentHandling.Disallow });

    /// <summary>Whether a token is an integer to quote: bare digits that fit 64 bits but not 32 (1.0e10 stays a number).</summary>
    static bool IsLongInteger(ref Utf8JsonReader reader) =>
        reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out var v) && v is < int.MinValue or > int.MaxValue
        && IsPlainInteger(reader.ValueSpan);

    /// <summary>How many integers <see cref="QuoteLongIntegers"/> quotes; 0 for text that does not read as JSON.</summary>
    static int CountLongIntegers(byte[] bytes, int length)
    {
        var count = 0;
        try
        {
            var reader = Reader(bytes, length);
            while (reader.Read())
                if (IsLongInteger(ref reader)) count++;
        }
        catch (JsonException)
        {
            return 0;
        }
        return count;
    }

    /// <summary>Writes the text with its long integers quoted to the start of result (which has room for them).</summary>
    static void WriteQuoted(byte[] bytes, int length, byte[] result)
    {
        var reader = Reader(bytes, length);
        int from = 0, to = 0;
        while (reader.Read())
        {
            if (!IsLongInteger(ref reader)) continue;
            var start = (int)reader.TokenStartIndex;
            var count = reader.ValueSpan.Length;
            bytes.AsSpan(from, start - from).CopyTo(result.AsSpan(to));
            to += start - from;
            result[to++] = (byte)'"';
            bytes.AsSpan(start, count).CopyTo(result.AsSpan(to));
            to += count;
            result[to++] = (byte)'"';
            from = start + count;
        }
        bytes.AsSpan(from, length - from).CopyTo(result.AsSpan(to));
    }

    static bool IsPlainInteger(ReadOnlySpan<byte> token)
    {
        if (token.Length > 0 && token[0] == (byte)'-') token = token[1..];
        if (token.IsEmpty) return false;
        foreach (var b in token)
            if (b is < (byte)'0' or > (byte)'9') return false;
        return true;
    }

    /// <summary>Lua tables become framework containers first; containers go through the JSON node model;
    /// scalars are written as JSON literals.</summary>
    public static string EncodeWithJsonNodes(object? value)
    {
        if (value is LuaTable lt) value = LuaSamePropertyObjectUtil.CopyLuaTableToObj(lt);
        if (value is Hashtable or ArrayList) return SamePropertyObjectUtil.CopyObjToJson(value)?.ToString() ?? "";
        return EncodeContainers(value);
    }

    /// <summary>JSON bytes to hash tables, array lists and scalars; throws on text that is not JSON.</summary>
    public static object? ParseContainers(byte[] bytes, int length)
    {
        using var doc = JsonDocument.Parse(bytes.AsMemory(0, length));
        return FromElement(doc.RootElement);
    }

    public static object? DecodeToContainers(byte[] bytes, int length)
    {
        try
        {
            return ParseContainers(bytes, length);
        }
        catch (JsonException e)
        {
            // Bodies can carry tokens and account data: the log gets their shape, never their content.
            LogManager.LogError("ByteToCJson 转换错误：" + e.Message + ",数据源字符串为：" + LuaManager.DescribeForLog(Encoding.UTF8.GetString(bytes, 0, length)));
            return null;
        }
    }

    static object? FromElement(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var table = new Hashtable();
                foreach (var p in e.EnumerateObject()) table[p.Name] = FromElement(p.Value);
                return table;
            case JsonValueKind.Array:
                var list = new ArrayList();
                foreach (var item in e.EnumerateArray()) list.Add(FromElement(item));
                return list;
            case JsonValueKind.String: return e.GetString();
            case JsonValueKind.Number:
                if (e.TryGetInt32(out var i)) return i;
                if (e.TryGetInt64(out var l)) return l;
                return e.GetDouble();
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            default: return null;
        }
    }

    public static string EncodeContainers(object? value)
    {
        var sb = new StringBuilder();
        Write(sb, value, 0);
        return sb.ToString();
    }

    static void Write(StringBuilder sb, object? v, int depth)
    {
        if (depth > 64) throw new InvalidOperationException("request value nested too deep");
        switch (v)
        {
            case null: sb.Append("null"); break;
            case string s: sb.Append(JsonSerializer.Serialize(s)); break;
            case bool b: sb.Append(b ? "true" : "false"); break;
            case double d: sb.Append(d.ToString("R", CultureInfo.InvariantCulture)); break;
            case float f: sb.Append(f.ToString("R", CultureInfo.InvariantCulture)); break;
            case IFormattable n when v is int or long or short or byte or sbyte or uint or ulong or ushort or decimal:
                sb.Append(n.ToString(null, CultureInfo.InvariantCulture)); break;
            case IDictionary dict:
                sb.Append('{');
                var first = true;
                foreach (DictionaryEntry kv in dict)
                {
                    if (!first) sb.Append(',');
                    first = false;
                    sb.Append(JsonSerializer.Serialize(Convert.ToString(kv.Key, CultureInfo.InvariantCulture) ?? ""));
                    sb.Append(':');
                    Write(sb, kv.Value, depth + 1);
                }
                sb.Append('}');
                break;
            case IEnumerable seq:
                sb.Append('[');
                var firstItem = true;
                foreach (var item in seq)
                {
                    if (!firstItem) sb.Append(',');
                    firstItem = false;
                    Write(sb, item, depth + 1);
                }
                sb.Append(']');
                break;
            default: sb.Append(JsonSerializer.Serialize(Convert.ToString(v, CultureInfo.InvariantCulture) ?? "")); break;
        }
    }
}
