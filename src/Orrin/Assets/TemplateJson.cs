/*
 * Converts template trees between JSON text and TemplateNode objects, which TemplateBuilder later
 * turns into live objects. Parse reads the text and ReadNode walks down the children recursively;
 * Write and WriteNode do the reverse. Component fields stay as raw JSON here, because their types
 * are known only once the component exists, and FieldReader converts them then. Ids are normalised
 * to text by IdText on reading, and IdOf applies the same rule to references so that the two
 * match.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orrin.Assets;

/// <summary>One component record of a template: its registered type name, its id for "$ref", its fields.</summary>
public sealed class ComponentRecord
{
    public string Type { get; set; } = "";
    public string? Id { get; set; }
    public bool Enabled { get; set; } = true;
    public JsonObject Fields { get; set; } = new();
}

/// <summary>One object of a template tree.</summary>
public sealed class TemplateNode
{
    public string Name { get; set; } = "";
    /// <summary>
    /// Null when the file gives none; such an object is still built but can't be the target of a
    /// "$ref".
    /// </summary>
    public string? Id { get; set; }
    public bool Active { get; set; } = true;
    public int Layer { get; set; }
    public string Tag { get; set; } = "";
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public Vector3 Scale { get; set; } = Vector3.One;
    public List<ComponentRecord> Components { get; } = new();
    public List<TemplateNode> Children { get; } = new();
}

/// <summary>
/// Reads and writes object trees as JSON: {name, id, active, layer, tag, transform {p, r (Euler degrees) or q, s},
/// components [{type, id, enabled, fields}], children}. Fields hold plain JSON values, {"$ref": id} for an
/// object or component of the same file and {"$asset": name} for an asset.
/// </summary>
public static class TemplateJson
{
    /// <summary>
    /// Accepts comments and trailing commas, so hand-edited files can be read. Empty JSON content
    /// given as null, or a root that is no object, throws InvalidDataException.
    /// </summary>
    public static TemplateNode Parse(string json)
    {
        var node = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })
            ?? throw new InvalidDataException("the template is empty");
        return ReadNode(node as JsonObject ?? throw new InvalidDataException("a template object must be a JSON object"));
    }

    public static TemplateNode ReadNode(JsonObject o)
    {
        // A member that is absent or null takes the default given here; one of the wrong kind,
        // such as a string for "active", makes GetValue throw.
        var n = new TemplateNode
        {
            Name = o["name"]?.GetValue<string>() ?? "",
            Id = IdText(o["id"]),
            Active = o["active"]?.GetValue<bool>() ?? true,
            Layer = o["layer"]?.GetValue<int>() ?? 0,
            Tag = o["tag"]?.GetValue<string>() ?? "",
        };
        if (o["transform"] is JsonObject t)
        {
            if (t["p"] is JsonArray p) n.Position = V3(p);
            // The quaternion wins when both forms are present; the Euler angles in "r" are read
            // only without a "q" array.
            if (t["q"] is JsonArray q) n.Rotation = new Quaternion(F(q, 0), F(q, 1), F(q, 2), F(q, 3));
            else if (t["r"] is JsonArray r) n.Rotation = Quaternion.FromEuler(V3(r));
            // Without "s" the scale stays at one, but a short array is filled with zeros: [2]
            // gives (2, 0, 0).
            if (t["s"] is JsonArray s) n.Scale = V3(s);
        }
        if (o["components"] is JsonArray comps)
        {
            foreach (var c in comps)
            {
                if (c is not JsonObject co) throw new InvalidDataException($"a component record of \"{n.Name}\" is not an object");
                n.Components.Add(new ComponentRecord
                {
                    Type = co["type"]?.GetValue<string>() ?? throw new InvalidDataException($"a component of \"{n.Name}\" has no type"),
                    Id = IdText(co["id"]),
                    Enabled = co["enabled"]?.GetValue<bool>() ?? true,
                    Fields = co["fields"] is JsonObject f ? (JsonObject)f.DeepClone() : new JsonObject(),
                });
            }
        }
        // Recursion keeps the children in file order. One bad child throws and so rejects the
        // whole template.
        if (o["children"] is JsonArray children)
            foreach (var c in children)
                n.Children.Add(ReadNode(c as JsonObject ?? throw new InvalidDataException($"a child of \"{n.Name}\" is not an object")));
        return n;
    }

    public static string Write(TemplateNode node) => WriteNode(node).ToJsonString();

    public static JsonObject WriteNode(TemplateNode n)
    {
        var o = new JsonObject { ["name"] = n.Name };
        if (n.Id is not null) o["id"] = n.Id;
        o["active"] = n.Active;
        o["layer"] = n.Layer;
        o["tag"] = n.Tag;
        var q = n.Rotation;
        // Rotation is written only as a quaternion, so a file read with Euler angles in "r" comes
        // out with "q", which ReadNode prefers.
        o["transform"] = new JsonObject
        {
            ["p"] = new JsonArray(n.Position.x, n.Position.y, n.Position.z),
            ["q"] = new JsonArray(q.x, q.y, q.z, q.w),
            ["s"] = new JsonArray(n.Scale.x, n.Scale.y, n.Scale.z),
        };
        var comps = new JsonArray();
        foreach (var c in n.Components)
        {
            var co = new JsonObject { ["type"] = c.Type };
            if (c.Id is not null) co["id"] = c.Id;
            // Left out when true, because ReadNode takes a missing "enabled" as true.
            if (!c.Enabled) co["enabled"] = false;
            // A JsonNode can have only one parent. Without the clone, the record's own fields
            // would be tied to this output, and writing the same node again would throw.
            co["fields"] = c.Fields.DeepClone();
            comps.Add(co);
        }
        o["components"] = comps;
        var children = new JsonArray();
        foreach (var c in n.Children) children.Add(WriteNode(c));
        o["children"] = children;
        return o;
    }

    /// <summary>
    /// A string gives its content and anything else its JSON text, so the ids 7 and "7" are the
    /// same.
    /// </summary>
    static string? IdText(JsonNode? n) => n is null ? null : n.GetValueKind() == JsonValueKind.String ? n.GetValue<string>() : n.ToJsonString();

    /// <summary>
    /// A missing or null item counts as 0, so short arrays are accepted; an item that is not a
    /// number throws.
    /// </summary>
    static float F(JsonArray a, int i) => a.Count > i && a[i] is { } v ? v.GetValue<float>() : 0f;
    static Vector3 V3(JsonArray a) => new(F(a, 0), F(a, 1), F(a, 2));

    internal static string IdOf(JsonNode refNode) => IdText(refNode) ?? "";

    internal static string Invariant(float f) => f.ToString("R", CultureInfo.InvariantCulture);
}
