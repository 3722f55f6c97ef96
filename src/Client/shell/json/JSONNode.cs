/*
 * Defines the JSON tree's shared behaviour, its text parser and its byte form. The base members do
 * nothing or return null, and JSONClass, JSONArray, JSONData and JSONLazyCreator override what
 * applies to them. Typed access converts to and from Value, so a scalar's text is its single
 * source of truth. Parse builds a tree in one pass with an explicit stack, while Deserialize
 * rebuilds one recursively from what the Serialize overrides wrote. The stream and Base64 methods
 * are wrappers around that byte form.
 */
using System.Globalization;
using System.Text;

namespace Client.Shell.Json;

/// <summary>
/// Base of the JSON tree: objects, arrays and values. Values keep their text as written and whether it
/// stood in quotes, which decides how converters type it and whether it is written back quoted.
/// </summary>
public class JSONNode
{
    /// <summary>Deeper texts are refused at parse time: the writers and converters recurse.</summary>
    public const int MaxDepth = 512;

    /// <summary>
    /// Keeps number text the same on every machine, with a point as the decimal mark.
    /// </summary>
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Set by the JSONData text constructor and corrected by Parse, which knows whether quotes were
    /// present.
    /// </summary>
    public bool isString;

    /// <summary>
    /// Stores nothing here; containers override it and return the node actually stored, which Parse
    /// needs in order to set isString on it.
    /// </summary>
    public virtual JSONNode Add(string key, JSONNode item) => item;

    /// <summary>
    /// What an add of null stores: the node a parse of the text null gives (unquoted "null"), so that the
    /// writers, converters and walks never meet a missing node and the JSON text says null.
    /// </summary>
    internal static JSONNode NullValue() => new JSONData("null") { isString = false };
    public virtual JSONNode? this[int aIndex] { get => null; set { } }
    public virtual JSONNode? this[string aKey] { get => null; set { } }
    public virtual string Value { get => ""; set { } }
    public virtual int Count => 0;
    /// <summary>
    /// The empty key is ignored by arrays and replaced by a generated name in objects.
    /// </summary>
    public virtual JSONNode Add(JSONNode item) => Add("", item);
    public virtual JSONNode? Remove(string aKey) => null;
    public virtual JSONNode? Remove(int aIndex) => null;
    public virtual JSONNode? Remove(JSONNode aNode) => null;
    public virtual IEnumerable<JSONNode> Childs { get { yield break; } }

    public override string ToString() => "JSONNode";
    public virtual string ToString(string aPrefix) => "JSONNode";

    public virtual int AsInt
    {
        // Accepts whole numbers only: "12" gives 12, while "2.5", "1e3" and text beyond the int
        // range give 0.
        get => int.TryParse(Value, NumberStyles.Integer, Inv, out var v) ? v : 0;
        set => Value = value.ToString(Inv);
    }

    public virtual long AsLong
    {
        get => long.TryParse(Value, NumberStyles.Integer, Inv, out var v) ? v : 0;
        set => Value = value.ToString(Inv);
    }

    public virtual float AsFloat
    {
        get => float.TryParse(Value, NumberStyles.Float, Inv, out var v) ? v : 0f;
        // The "R" format writes text that parses back to the same float.
        set => Value = value.ToString("R", Inv);
    }

    public virtual double AsDouble
    {
        get => double.TryParse(Value, NumberStyles.Float, Inv, out var v) ? v : 0d;
        set => Value = value.ToString("R", Inv);
    }

    public virtual bool AsBool
    {
        // Text that is not a bool counts as true unless empty, so "yes" and also "0" give true.
        get => bool.TryParse(Value, out var v) ? v : !string.IsNullOrEmpty(Value);
        set => Value = value ? "true" : "false";
    }

    /// <summary>
    /// A cast, not a conversion: null for other kinds of node. JSONLazyCreator overrides it to
    /// create the array.
    /// </summary>
    public virtual JSONArray? AsArray => this as JSONArray;
    public virtual JSONClass? AsObject => this as JSONClass;

    public virtual void Serialize(BinaryWriter aWriter) { }

    public bool isBool
    {
        get
        {
            // A quoted "true" is text, not a bool.
            if (isString) return false;
            var v = Value.ToLowerInvariant();
            return v == "true" || v == "false";
        }
    }

    /// <summary>
    /// Holds for each value that passes isInt too, so test isInt first when the narrower type
    /// matters.
    /// </summary>
    public bool isLong => !isString && long.TryParse(Value, NumberStyles.Integer, Inv, out _);
    public bool isInt => !isString && int.TryParse(Value, NumberStyles.Integer, Inv, out _);

    /// <summary>
    /// These conversions allow node["a"] = 5. A null string variable becomes an empty quoted value,
    /// not a JSON null.
    /// </summary>
    public static implicit operator JSONNode(string s) => new JSONData(s);
    public static implicit operator JSONNode(float n) => new JSONData(n);
    public static implicit operator JSONNode(double n) => new JSONData(n);
    public static implicit operator JSONNode(bool b) => new JSONData(b);
    public static implicit operator JSONNode(int n) => new JSONData(n);
    public static implicit operator JSONNode(long n) => new JSONData(n);

    /// <summary>
    /// The overloaded == makes an absent member convert to null instead of the placeholder's empty
    /// Value.
    /// </summary>
    public static implicit operator string?(JSONNode? d) => d == null ? null : d.Value;

    public static bool operator ==(JSONNode? a, object? b)
    {
        // Makes node["x"] == null true for a missing member, though the indexer returned a
        // placeholder object.
        if (b is null) return a is null || a is JSONLazyCreator;
        // Otherwise compares identity: two nodes that both hold "5" are unequal, so compare their
        // Value instead.
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(JSONNode? a, object? b) => !(a == b);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    /// <summary>
    /// Identity-based like Equals, so a node's hash stays the same when its text changes.
    /// </summary>
    public override int GetHashCode() => base.GetHashCode();

    /// <summary>Writes a text for JSON: the usual escapes, and \u00XX for every other control character.</summary>
    public static string Escape(string aText)
    {
        var sb = new StringBuilder(aText.Length + 8);
        foreach (var c in aText)
        {
            switch (c)
            {
                case '\\': sb.Append("\\\\"); break;
                case '"': sb.Append("\\\""); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < ' ') sb.Append("\\u").Append(((int)c).ToString("x4", Inv));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Scans once, with ctx as the container being filled and token as the text since the last
    /// separator. For {"a":[1,"b"]}, the brace opens an object, the colon moves a into tokenName,
    /// and the bracket attaches an array under that name and makes it ctx. The comma stores 1
    /// unquoted, the closing bracket stores "b" quoted and returns to the object, and the final
    /// brace empties the stack and leaves ctx on the root.
    /// </summary>
    public static JSONNode? Parse(string aJSON)
    {
        var stack = new Stack<JSONNode>();
        JSONNode? ctx = null;
        var i = 0;
        var token = new StringBuilder();
        var tokenName = "";
        var quoteMode = false;
        var tokenIsQuoted = false;
        while (i < aJSON.Length)
        {
            var c = aJSON[i];
            switch (c)
            {
                case '{':
                case '[':
                    // Inside quotes, structural characters are plain text.
                    if (quoteMode) { token.Append(c); break; }
                    // Checked before the push, so 512 open containers are accepted and the next
                    // one throws.
                    if (stack.Count >= MaxDepth) throw new JSONParseException("JSON Parse: Nesting deeper than " + MaxDepth.ToString(Inv));
                    stack.Push(c == '{' ? new JSONClass() : new JSONArray());
                    // Null only for the first container, which has no parent and becomes the root.
                    if (ctx != null)
                    {
                        var name = tokenName.Trim();
                        // Attached when opened, not when closed; its contents are filled in later
                        // through the same reference.
                        if (ctx is JSONArray) ctx.Add(stack.Peek());
                        else if (name != "") ctx.Add(name, stack.Peek());
                    }
                    tokenName = "";
                    token.Clear();
                    tokenIsQuoted = false;
                    ctx = stack.Peek();
                    break;
                case '}':
                case ']':
                    if (quoteMode) { token.Append(c); break; }
                    if (stack.Count == 0) throw new JSONParseException("JSON Parse: Too many closing brackets");
                    // ctx still points at the container being closed, so the pending last token
                    // below goes into it and not into its parent.
                    stack.Pop();
                    if (token.Length > 0 && ctx != null)
                    {
                        var name = tokenName.Trim();
                        JSONNode? added = null;
                        if (ctx is JSONArray) added = ctx.Add(new JSONData(token.ToString()));
                        else if (name != "") added = ctx.Add(name, new JSONData(token.ToString()));
                        // The JSONData text constructor marks everything as quoted; without this,
                        // 42, true and null would be written back in quotes.
                        if (added != null) added.isString = tokenIsQuoted;
                    }
                    tokenName = "";
                    token.Clear();
                    tokenIsQuoted = false;
                    // After the outermost close the stack is empty and ctx stays on the root,
                    // which is what gets returned.
                    if (stack.Count > 0) ctx = stack.Peek();
                    break;
                case ':':
                    if (quoteMode) { token.Append(c); break; }
                    tokenName = token.ToString();
                    token.Clear();
                    // Clears the mark left by the key's own quotes; otherwise the 1 in {"a":1}
                    // would count as quoted.
                    tokenIsQuoted = false;
                    break;
                case '"':
                    // Escaped quotes never get here, because the backslash case consumes the
                    // character after it.
                    quoteMode = !quoteMode;
                    // Stays set after the closing quote until the token is stored.
                    tokenIsQuoted = true;
                    break;
                case ',':
                    if (quoteMode) { token.Append(c); break; }
                    // After a nested container the token is empty, as in [[1],2], so this comma
                    // adds nothing twice.
                    if (token.Length > 0 && ctx != null)
                    {
                        JSONNode? added = null;
                        if (ctx is JSONArray) added = ctx.Add(new JSONData(token.ToString()));
                        else if (tokenName != "") added = ctx.Add(tokenName, new JSONData(token.ToString()));
                        if (added != null) added.isString = tokenIsQuoted;
                    }
                    tokenName = "";
                    token.Clear();
                    tokenIsQuoted = false;
                    break;
                case '\r':
                case '\n':
                    // Raw line breaks are skipped inside quotes too; a newline within a text has
                    // to come as the \n escape that Escape writes.
                    break;
                case ' ':
                case '\t':
                    // Whitespace between tokens is dropped, so indented text parses like compact
                    // text.
                    if (quoteMode) token.Append(c);
                    break;
                case '\\':
                    // Steps onto the escaped character, and the increment at the end of the loop
                    // then passes it.
                    ++i;
                    if (quoteMode && i < aJSON.Length)
                    {
                        var e = aJSON[i];
                        switch (e)
                        {
                            case 'b': token.Append('\b'); break;
                            case 'f': token.Append('\f'); break;
                            case 'n': token.Append('\n'); break;
                            case 'r': token.Append('\r'); break;
                            case 't': token.Append('\t'); break;
                            case 'u':
                                // A short or non-hex escape is a parse error, not an index or format crash.
                                if (i + 4 >= aJSON.Length)
                                    throw new JSONParseException("JSON Parse: Bad \\u escape");
                                if (!int.TryParse(aJSON.AsSpan(i + 1, 4), NumberStyles.AllowHexSpecifier, Inv, out var code))
                                    throw new JSONParseException("JSON Parse: Bad \\u escape");
                                token.Append((char)code);
                                // Skips the four digits; the shared increment moves past the last
                                // of them.
                                i += 4;
                                break;
                            // Covers the quote, the backslash and the slash, which stand for
                            // themselves.
                            default: token.Append(e); break;
                        }
                    }
                    break;
                default:
                    token.Append(c);
                    break;
            }
            ++i;
        }
        // An odd number of unescaped quotes leaves the scan inside a text, where later brackets
        // and commas were taken as content.
        if (quoteMode) throw new JSONParseException("JSON Parse: Quotation marks seems to be messed up.");
        return ctx;
    }

    /// <summary>
    /// Reads one tag, then the payload its Serialize counterpart wrote, calling itself for
    /// children. The reader must stand exactly at a tag, so any change to a Serialize override
    /// needs the same change here.
    /// </summary>
    public static JSONNode Deserialize(BinaryReader aReader, int depth = 0)
    {
        // The root has depth 0, so a value inside 512 nested containers, the deepest Parse
        // accepts, has depth 512 and still loads.
        if (depth > MaxDepth) throw new JSONParseException("JSON Parse: Nesting deeper than " + MaxDepth.ToString(Inv));
        var type = (JSONBinaryTag)aReader.ReadByte();
        switch (type)
        {
            case JSONBinaryTag.Array:
            {
                var count = aReader.ReadInt32();
                var tmp = new JSONArray();
                for (var i = 0; i < count; i++) tmp.Add(Deserialize(aReader, depth + 1));
                return tmp;
            }
            case JSONBinaryTag.Class:
            {
                var count = aReader.ReadInt32();
                var tmp = new JSONClass();
                for (var i = 0; i < count; i++)
                {
                    // The name must be read before the recursive call, since it precedes the value
                    // in the stream.
                    var key = aReader.ReadString();
                    tmp.Add(key, Deserialize(aReader, depth + 1));
                }
                return tmp;
            }
            // The constructor overload restores the form: text comes back marked as quoted, while
            // the number and bool tags below give unquoted values.
            case JSONBinaryTag.Value: return new JSONData(aReader.ReadString());
            case JSONBinaryTag.IntValue: return new JSONData(aReader.ReadInt32());
            case JSONBinaryTag.DoubleValue: return new JSONData(aReader.ReadDouble());
            case JSONBinaryTag.BoolValue: return new JSONData(aReader.ReadBoolean());
            case JSONBinaryTag.FloatValue: return new JSONData(aReader.ReadSingle());
            default: throw new JSONParseException("Error deserializing JSON. Unknown tag: " + type);
        }
    }

    public void SaveToStream(Stream aData)
    {
        // The caller keeps ownership of the stream: it is left open, with its position just after
        // the tree.
        var w = new BinaryWriter(aData, Encoding.UTF8, leaveOpen: true);
        Serialize(w);
        // Pushes out anything still buffered, as the writer is never disposed.
        w.Flush();
    }

    /// <summary>
    /// Starts at the stream's current position, so rewind a stream that has just been written.
    /// </summary>
    public static JSONNode LoadFromStream(Stream aData)
    {
        using var r = new BinaryReader(aData, Encoding.UTF8, leaveOpen: true);
        return Deserialize(r);
    }

    public string SaveToBase64()
    {
        using var stream = new MemoryStream();
        SaveToStream(stream);
        return Convert.ToBase64String(stream.ToArray());
    }

    public static JSONNode LoadFromBase64(string aBase64)
    {
        // Text that is not valid Base64 throws a FormatException here, before any node is read.
        using var stream = new MemoryStream(Convert.FromBase64String(aBase64));
        return LoadFromStream(stream);
    }
}

/// <summary>Static entry point of the parser.</summary>
public static class JSON
{
    /// <summary>
    /// Check the result for null: a bare value such as 42 opens no container, so there is no root
    /// to return.
    /// </summary>
    public static JSONNode? Parse(string aJSON) => JSONNode.Parse(aJSON);
}
