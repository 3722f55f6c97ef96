/*
 * Turns the JSON field values of a template into .NET values and stores them in live objects by
 * reflection. TemplateBuilder makes the whole tree first and records its ids in a FieldContext,
 * and only then calls Apply for each component, so a reference may name something later in the
 * file. Apply finds the member and Convert makes its value, calling itself for array and list
 * elements and Apply again for nested objects. References inside the file go through ResolveRef,
 * assets through AssetResolver. A field that can't be converted is logged and skipped, while a
 * reference that finds nothing is logged and set to null.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orrin.Assets;

/// <summary>What field values may point at while one file is read: its objects and components by id, and its bundle.</summary>
internal sealed class FieldContext(Bundle? owner, string sourceName)
{
    public Bundle? Owner { get; } = owner;
    public string SourceName { get; } = sourceName;
    /// <summary>
    /// Filled by TemplateBuilder while it makes the tree, and complete before the first Apply. If
    /// an id repeats, the later object replaces the earlier one; the same goes for Components.
    /// </summary>
    public Dictionary<string, SceneObject> Objects { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, Component> Components { get; } = new(StringComparer.Ordinal);
}

/// <summary>Sets serialized fields (public fields and properties, or fields marked [Serialized]) from JSON.</summary>
internal static class FieldReader
{
    const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    internal static void Apply(object target, JsonObject fields, FieldContext ctx)
    {
        var type = target.GetType();
        foreach (var (name, value) in fields)
        {
            var member = FindMember(type, name);
            if (member is null)
            {
                EngineLog.Warning($"Template \"{ctx.SourceName}\": {type.Name} has no field \"{name}\".");
                continue;
            }
            // Each field has its own try, so one bad value costs a warning and leaves that member
            // as it was, while the remaining fields are still set.
            try
            {
                var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
                var converted = Convert(value, memberType, ctx);
                if (member is FieldInfo fi) fi.SetValue(target, converted);
                else ((PropertyInfo)member).SetValue(target, converted);
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or JsonException or ArgumentException or OverflowException or InvalidCastException)
            {
                EngineLog.Warning($"Template \"{ctx.SourceName}\": field \"{name}\" of {type.Name}: {e.Message}");
            }
        }
    }

    static MemberInfo? FindMember(Type type, string name)
    {
        // Climbs one type at a time because reflection on a derived type doesn't return the
        // private fields of its bases, which may be marked [Serialized]. The most derived member
        // of a name wins.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, Instance | BindingFlags.DeclaredOnly);
            // Read-only fields are passed over, and a property below needs a public setter.
            if (f is not null && !f.IsInitOnly && (f.IsPublic || f.IsDefined(typeof(SerializedAttribute)))) return f;
            var p = t.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
            if (p is not null && p.CanWrite && p.SetMethod!.IsPublic) return p;
        }
        return null;
    }

    internal static object? Convert(JsonNode? node, Type t, FieldContext ctx)
    {
        var underlying = Nullable.GetUnderlyingType(t);
        // JSON null becomes the default of a plain value type (0 for int) and null for classes and
        // nullable types.
        if (node is null) return t.IsValueType && underlying is null ? Activator.CreateInstance(t) : null;
        if (underlying is not null) t = underlying;

        // References are tested before the target type, since the same object form would otherwise
        // be read as a nested value with a field called "$ref".
        if (node is JsonObject o)
        {
            if (o.TryGetPropertyValue("$ref", out var r) && r is not null) return ResolveRef(TemplateJson.IdOf(r), t, ctx);
            if (o.TryGetPropertyValue("$asset", out var a) && a is not null) return AssetResolver.Resolve(a.GetValue<string>(), t, ctx.Owner, ctx.SourceName);
        }

        // Other kinds of JSON are kept as their text: 5 becomes "5" and true becomes "true".
        if (t == typeof(string)) return node.GetValueKind() == JsonValueKind.String ? node.GetValue<string>() : node.ToJsonString();
        if (t == typeof(bool)) return node.GetValue<bool>();
        if (t.IsEnum)
        {
            // Names must match in case; an unknown one throws ArgumentException, which Apply logs.
            // A number is taken even if no member has that value.
            if (node.GetValueKind() == JsonValueKind.String) return Enum.Parse(t, node.GetValue<string>());
            return Enum.ToObject(t, node.GetValue<long>());
        }
        if (t.IsPrimitive || t == typeof(decimal))
        {
            var number = node.GetValueKind() == JsonValueKind.String
                ? double.Parse(node.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture)
                : node.GetValue<double>();
            // Numbers pass through double, and ChangeType rounds to the nearest integer, halves to
            // even: 2.5 becomes 2 and 3.5 becomes 4 in an int. 300 for a byte throws
            // OverflowException, which Apply logs.
            return System.Convert.ChangeType(number, t, CultureInfo.InvariantCulture);
        }
        if (t.IsArray)
        {
            var et = t.GetElementType()!;
            var items = node as JsonArray ?? throw new FormatException("an array is expected");
            var arr = Array.CreateInstance(et, items.Count);
            // An element that can't be converted throws out of the whole array, so the field keeps
            // its old value and isn't left half filled.
            for (var i = 0; i < items.Count; i++) arr.SetValue(Convert(items[i], et, ctx), i);
            return arr;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            var items = node as JsonArray ?? throw new FormatException("an array is expected");
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (var item in items) list.Add(Convert(item, et, ctx));
            return list;
        }
        // Must come before CreateInstance below, which would otherwise make a stray engine object
        // out of a plain JSON value.
        if (typeof(EngineObject).IsAssignableFrom(t)) throw new FormatException("an engine object is given by {\"$ref\"} or {\"$asset\"}");

        // Vectors, rotations, colours and nested serializable types: an array fills the public fields in order, an object by name.
        var value = Activator.CreateInstance(t) ?? throw new FormatException($"{t.Name} cannot be made");
        if (node is JsonArray arrNode)
        {
            // A colour of three components is opaque, as authors mean it.
            if (t == typeof(Color) && arrNode.Count == 3)
                return new Color(ToFloat(arrNode[0], ctx), ToFloat(arrNode[1], ctx), ToFloat(arrNode[2], ctx), 1f);
            // GetFields promises no order, so the metadata token is used to get declaration order.
            // Surplus items are ignored and fields without an item keep their defaults: [1, 2] on
            // a type with three fields sets the first two.
            var fields = t.GetFields(BindingFlags.Instance | BindingFlags.Public).OrderBy(f => f.MetadataToken).ToArray();
            for (var i = 0; i < arrNode.Count && i < fields.Length; i++) fields[i].SetValue(value, Convert(arrNode[i], fields[i].FieldType, ctx));
            return value;
        }
        if (node is JsonObject obj)
        {
            // For a struct, value is a boxed copy; Apply writes into that box, and the same box is
            // returned to be stored.
            Apply(value, obj, ctx);
            if (value is ISerializedCallbacks stored) stored.AfterLoad();
            return value;
        }
        throw new FormatException($"{node.ToJsonString()} does not fit {t.Name}");
    }

    /// <summary>
    /// A null item gives 0, since Convert returns the default for it. The cast unboxes, so the
    /// value must be a float already, as ChangeType makes it.
    /// </summary>
    static float ToFloat(JsonNode? n, FieldContext ctx) => (float)Convert(n, typeof(float), ctx)!;

    static object? ResolveRef(string id, Type t, FieldContext ctx)
    {
        // An id of a component can also fill a field of type SceneObject or Transform, which then
        // gets the component's owner or that owner's transform.
        if (ctx.Components.TryGetValue(id, out var c))
        {
            if (t.IsInstanceOfType(c)) return c;
            if (t == typeof(SceneObject)) return c.SceneObject;
            if (t == typeof(Transform)) return c.Transform;
        }
        if (ctx.Objects.TryGetValue(id, out var o))
        {
            if (t == typeof(SceneObject) || t == typeof(EngineObject)) return o;
            if (t == typeof(Transform)) return o.Transform;
            // An object's id in a component field picks the first component on that object that
            // fits the field's type.
            if (typeof(Component).IsAssignableFrom(t))
                foreach (var comp in o.ComponentsRaw)
                    if (t.IsInstanceOfType(comp)) return comp;
        }
        EngineLog.Warning($"Template \"{ctx.SourceName}\": {{\"$ref\": {id}}} names nothing of type {t.Name} in the file.");
        return null;
    }
}

/// <summary>Resolves {"$asset": name}: the owner's bundle, then the open bundles in open order, then the built-in folder.</summary>
internal static class AssetResolver
{
    internal static object? Resolve(string name, Type t, Bundle? owner, string sourceName)
    {
        // A candidate that exists but doesn't fit the type counts as not found, so the search goes
        // on to the next source.
        if (owner is { IsOpen: true } && Fit(owner.Load(name), t) is { } a) return a;
        foreach (var b in Bundle.OpenBundles)
            if (b != owner && b.Contains(name) && Fit(b.Load(name), t) is { } found) return found;
        // A field type that is no Asset can still be filled by decoding a payload, so the built-in
        // folder is then asked for a plain Asset and Fit does the rest.
        var builtinType = typeof(Asset).IsAssignableFrom(t) ? t : typeof(Asset);
        if (Fit(BuiltinResources.Load(name, builtinType), t) is { } builtin) return builtin;
        EngineLog.Warning($"\"{sourceName}\": the asset \"{name}\" was not found; the reference stays empty.");
        return null;
    }

    static object? Fit(Asset? a, Type t)
    {
        if (a is null) return null;
        if (t.IsInstanceOfType(a)) return a;
        // A field of a texture or atlas type takes the payload made into that object.
        return a is RawAsset raw ? AssetDecoders.As(raw, t) : null;
    }
}
