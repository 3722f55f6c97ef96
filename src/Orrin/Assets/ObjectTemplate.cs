namespace Orrin.Assets;

/// <summary>An object tree read from a template file; each <see cref="Instantiate"/> makes a fresh live copy.</summary>
public sealed class ObjectTemplate : Asset
{
    public ObjectTemplate(string name, TemplateNode root, Bundle? owner) : base(name)
    {
        Root = root;
        Bundle = owner;
    }

    public TemplateNode Root { get; }

    public static ObjectTemplate FromJson(string name, string json, Bundle? owner) => new(name, TemplateJson.Parse(json), owner);

    /// <summary>
    /// A template that builds what a live object was built from (named as the object now is); null when the object
    /// was not built from a template. Copies are built as the template described them, not as the object is now.
    /// </summary>
    public static ObjectTemplate? FromObject(SceneObject o)
    {
        if (!o.IsAlive || o.BuiltFrom is not { } from) return null;
        return new ObjectTemplate(o.Name, from.Node, from.Owner);
    }

    /// <summary>
    /// A fresh copy under parent (or at the root of the active scene): local values kept, fields set and
    /// references remapped to the copy, then one creation wave over the whole copy.
    /// </summary>
    public SceneObject? Instantiate() => Instantiate(null);

    public SceneObject? Instantiate(Transform? parent)
    {
        if (!IsAlive)
        {
            EngineLog.Error($"Instantiate: the template \"{Name}\" has been destroyed.");
            return null;
        }
        return TemplateBuilder.Build(Root, parent, Bundle, Name);
    }
}

/// <summary>Builds live objects from template nodes: the whole tree first, inactive, then fields, then one wave.</summary>
internal static class TemplateBuilder
{
    internal static SceneObject Build(TemplateNode rootNode, Transform? parent, Bundle? owner, string sourceName)
    {
        var ctx = new FieldContext(owner, sourceName);
        var pending = new List<(Component Component, ComponentRecord Record)>();
        var root = new SceneObject(rootNode.Name);
        // Held inactive while it is built so that no component is created before its fields are set.
        root.SetActive(false);
        Fill(root, rootNode, ctx, pending);
        foreach (var child in rootNode.Children) BuildChild(child, root.Transform, ctx, pending);
        foreach (var (component, record) in pending) FieldReader.Apply(component, record.Fields, ctx);
        if (parent is not null) root.Transform.SetParent(parent, false);
        if (rootNode.Active) root.SetActive(true);
        return root;
    }

    static void BuildChild(TemplateNode node, Transform parent, FieldContext ctx, List<(Component, ComponentRecord)> pending)
    {
        var o = new SceneObject(node.Name);
        o.Transform.SetParent(parent, false);
        Fill(o, node, ctx, pending);
        if (!node.Active) o.SetActive(false);
        foreach (var child in node.Children) BuildChild(child, o.Transform, ctx, pending);
    }

    static void Fill(SceneObject o, TemplateNode node, FieldContext ctx, List<(Component, ComponentRecord)> pending)
    {
        o.BuiltFrom = (node, ctx.Owner);
        o.Layer = node.Layer;
        o.Tag = node.Tag;
        o.Transform.LocalPosition = node.Position;
        o.Transform.LocalRotation = node.Rotation;
        o.Transform.LocalScale = node.Scale;
        if (node.Id is not null) ctx.Objects[node.Id] = o;
        foreach (var record in node.Components)
        {
            var type = ComponentRegistry.Find(record.Type);
            if (type is null)
            {
                EngineLog.Error($"Template \"{ctx.SourceName}\": unknown component type \"{record.Type}\" on \"{node.Name}\"; skipped.");
                continue;
            }
            Component c;
            try { c = o.Add(type); }
            catch (Exception e) when (e is MissingMethodException or System.Reflection.TargetInvocationException or ArgumentException)
            {
                EngineLog.Error($"Template \"{ctx.SourceName}\": component \"{record.Type}\" cannot be made: {e.Message}");
                continue;
            }
            if (!record.Enabled && c is Behaviour b) b.Enabled = false;
            if (record.Id is not null) ctx.Components[record.Id] = c;
            pending.Add((c, record));
        }
    }
}
