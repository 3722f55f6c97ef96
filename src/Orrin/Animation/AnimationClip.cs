using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orrin.Assets;

namespace Orrin.Animation;

/// <summary>
/// Curves over the transforms below an animated object, and events at times, for a length of seconds.
/// Stored as JSON: {name, length, frameRate, wrapMode (name or number), curves: [{path, property, keys: [{time,
/// value, inTangent, outTangent}]}], events: [{time, operation, string}]}.
/// </summary>
public sealed class AnimationClip : Asset
{
    public AnimationClip(string name) : base(name) { }

    public float Length { get; set; }
    public float FrameRate { get; set; } = 30f;
    public WrapMode WrapMode { get; set; }
    public List<CurveBinding> Curves { get; } = new();
    public List<AnimationEvent> Events { get; } = new();

    /// <summary>Reads a clip; damaged JSON logs a warning and gives null.</summary>
    public static AnimationClip? FromJson(string json, string fallbackName = "")
    {
        try
        {
            if (JsonNode.Parse(json) is not JsonObject o) throw new FormatException("not a JSON object");
            var clip = new AnimationClip(o["name"]?.GetValue<string>() ?? fallbackName)
            {
                Length = Number(o["length"], 0f),
                FrameRate = Number(o["frameRate"], 30f),
                WrapMode = o["wrapMode"] is { } w ? ParseWrap(w) : WrapMode.Default,
            };
            if (o["curves"] is JsonArray curves)
                foreach (var c in curves.OfType<JsonObject>())
                {
                    var keys = (c["keys"] as JsonArray ?? []).OfType<JsonObject>()
                        .Select(k => new Keyframe(Number(k["time"], 0f), Number(k["value"], 0f), Number(k["inTangent"], 0f), Number(k["outTangent"], 0f)));
                    clip.Curves.Add(new CurveBinding
                    {
                        Path = c["path"]?.GetValue<string>() ?? "",
                        Property = c["property"]?.GetValue<string>() ?? "",
                        Curve = new AnimationCurve(keys.ToArray()),
                    });
                }
            if (o["events"] is JsonArray events)
                foreach (var e in events.OfType<JsonObject>())
                    clip.Events.Add(new AnimationEvent
                    {
                        Time = Number(e["time"], 0f),
                        Operation = e["operation"]?.GetValue<string>() ?? "",
                        Argument = e["string"]?.GetValue<string>() ?? "",
                    });
            clip.SortEvents();
            return clip;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            EngineLog.Warning($"Animation clip \"{fallbackName}\" cannot be read: {e.Message}");
            return null;
        }
    }

    static float Number(JsonNode? n, float fallback) => n is null ? fallback : n.GetValueKind() == JsonValueKind.String
        ? float.Parse(n.GetValue<string>(), CultureInfo.InvariantCulture)
        : (float)n.GetValue<double>();

    static WrapMode ParseWrap(JsonNode n) => n.GetValueKind() == JsonValueKind.Number
        ? (WrapMode)n.GetValue<int>()
        : Enum.Parse<WrapMode>(n.GetValue<string>(), ignoreCase: true);

    /// <summary>Events in time order (stable for equal times); call after changing Events by hand.</summary>
    public void SortEvents()
    {
        var sorted = Events.Select((e, i) => (e, i)).OrderBy(p => p.e.Time).ThenBy(p => p.i).Select(p => p.e).ToList();
        Events.Clear();
        Events.AddRange(sorted);
    }

    /// <summary>Adds the values of every curve at clip time t (seconds) for the objects below root to the pose.</summary>
    /// <summary>The curves' targets below a root, kept by whoever samples the clip there until the subtree or the curves change.</summary>
    internal sealed class Targets
    {
        public Transform? Root;
        public int Version = -1;
        public string[] Paths = [];
        public string[] Properties = [];
        public Transform?[] Found = [];
        // Index of each curve's property in s_properties; −1 for a property nothing reads.
        public int[] Kinds = [];
    }

    static readonly string[] s_properties =
    [
        "LocalPosition.x", "LocalPosition.y", "LocalPosition.z", "LocalRotation.x", "LocalRotation.y", "LocalRotation.z",
        "LocalRotation.w", "LocalScale.x", "LocalScale.y", "LocalScale.z", "Active",
    ];

    Transform?[] TargetsBelow(Transform root, Targets cache)
    {
        var same = ReferenceEquals(cache.Root, root) && cache.Version == root.SubtreeVersion && cache.Paths.Length == Curves.Count;
        for (var i = 0; same && i < Curves.Count; i++)
            same = ReferenceEquals(cache.Paths[i], Curves[i].Path) && ReferenceEquals(cache.Properties[i], Curves[i].Property);
        if (same) return cache.Found;
        cache.Root = root;
        cache.Version = root.SubtreeVersion;
        if (cache.Paths.Length != Curves.Count)
        {
            cache.Paths = new string[Curves.Count];
            cache.Properties = new string[Curves.Count];
            cache.Found = new Transform?[Curves.Count];
            cache.Kinds = new int[Curves.Count];
        }
        for (var i = 0; i < Curves.Count; i++)
        {
            var path = Curves[i].Path;
            cache.Paths[i] = path;
            cache.Properties[i] = Curves[i].Property;
            cache.Kinds[i] = Array.IndexOf(s_properties, Curves[i].Property);
            cache.Found[i] = path.Length == 0 ? root : root.Find(path);
        }
        return cache.Found;
    }

    internal void SampleInto(Pose pose, Transform root, float t, Targets? cache = null)
    {
        cache ??= new Targets();
        var targets = TargetsBelow(root, cache);
        var kinds = cache.Kinds;
        Transform? last = null;
        Pose.Entry e = null!;
        for (var i = 0; i < targets.Length; i++)
        {
            var target = targets[i];
            if (target is null) continue;
            var v = Curves[i].Curve.Evaluate(t);
            // A transform's curves usually follow each other (x, y, z, w): one look-up for the run.
            if (!ReferenceEquals(target, last))
            {
                e = pose.For(target);
                last = target;
            }
            switch (kinds[i])
            {
                case 0: e.Position.x = v; e.Parts |= Pose.Parts.Position; break;
                case 1: e.Position.y = v; e.Parts |= Pose.Parts.Position; break;
                case 2: e.Position.z = v; e.Parts |= Pose.Parts.Position; break;
                case 3: e.Rotation.x = v; e.Parts |= Pose.Parts.Rotation; break;
                case 4: e.Rotation.y = v; e.Parts |= Pose.Parts.Rotation; break;
                case 5: e.Rotation.z = v; e.Parts |= Pose.Parts.Rotation; break;
                case 6: e.Rotation.w = v; e.Parts |= Pose.Parts.Rotation; break;
                case 7: e.Scale.x = v; e.Parts |= Pose.Parts.Scale; break;
                case 8: e.Scale.y = v; e.Parts |= Pose.Parts.Scale; break;
                case 9: e.Scale.z = v; e.Parts |= Pose.Parts.Scale; break;
                case 10: e.Active = v > 0.5f; e.Parts |= Pose.Parts.Active; break;
            }
        }
    }
}
