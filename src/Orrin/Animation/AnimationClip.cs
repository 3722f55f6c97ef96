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
        public Transform?[] Found = [];
    }

    Transform?[] TargetsBelow(Transform root, Targets cache)
    {
        var same = ReferenceEquals(cache.Root, root) && cache.Version == root.SubtreeVersion && cache.Paths.Length == Curves.Count;
        for (var i = 0; same && i < Curves.Count; i++) same = ReferenceEquals(cache.Paths[i], Curves[i].Path);
        if (same) return cache.Found;
        cache.Root = root;
        cache.Version = root.SubtreeVersion;
        if (cache.Paths.Length != Curves.Count)
        {
            cache.Paths = new string[Curves.Count];
            cache.Found = new Transform?[Curves.Count];
        }
        for (var i = 0; i < Curves.Count; i++)
        {
            var path = Curves[i].Path;
            cache.Paths[i] = path;
            cache.Found[i] = path.Length == 0 ? root : root.Find(path);
        }
        return cache.Found;
    }

    internal void SampleInto(Pose pose, Transform root, float t, Targets? cache = null)
    {
        var targets = TargetsBelow(root, cache ?? new Targets());
        for (var i = 0; i < targets.Length; i++)
        {
            var b = Curves[i];
            var target = targets[i];
            if (target is null) continue;
            var v = b.Curve.Evaluate(t);
            var e = pose.For(target);
            switch (b.Property)
            {
                case "LocalPosition.x": e.Position.x = v; e.Parts |= Pose.Parts.Position; break;
                case "LocalPosition.y": e.Position.y = v; e.Parts |= Pose.Parts.Position; break;
                case "LocalPosition.z": e.Position.z = v; e.Parts |= Pose.Parts.Position; break;
                case "LocalRotation.x": e.Rotation.x = v; e.Parts |= Pose.Parts.Rotation; break;
                case "LocalRotation.y": e.Rotation.y = v; e.Parts |= Pose.Parts.Rotation; break;
                case "LocalRotation.z": e.Rotation.z = v; e.Parts |= Pose.Parts.Rotation; break;
                case "LocalRotation.w": e.Rotation.w = v; e.Parts |= Pose.Parts.Rotation; break;
                case "LocalScale.x": e.Scale.x = v; e.Parts |= Pose.Parts.Scale; break;
                case "LocalScale.y": e.Scale.y = v; e.Parts |= Pose.Parts.Scale; break;
                case "LocalScale.z": e.Scale.z = v; e.Parts |= Pose.Parts.Scale; break;
                case "Active": e.Active = v > 0.5f; e.Parts |= Pose.Parts.Active; break;
            }
        }
    }
}
