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

    /// <summary>The curves' targets below a root, kept by whoever samples the clip there until the subtree or the curves change.</summary>
    internal sealed class Targets
    {
        public AnimationClip? Clip;
        public Transform? Root;
        public int Version = -1;
        public int Layout = -1;
        public Transform?[] Found = [];
        // The layout's property index of each curve, as of Layout.
        public int[] Kinds = [];
        // The distinct transforms animated by a known property, in the order the curves first name them.
        public Group[] Groups = [];
        // The curves of each group in listed order, group after group; and where each curve's slot is (−1: none).
        public Slot[] Slots = [];
        public int[] SlotOfCurve = [];
        // Whether some curve drives "Active" (switching an object runs its callbacks).
        public bool HasActive;
    }

    /// <summary>One animated transform: its slots, and its local place as the last write left it, valid while the
    /// transform's Version is still Seen (the next write compares with it instead of reading the transform again).</summary>
    internal struct Group
    {
        public Transform Target;
        public int Start, End;
        public long Seen;
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 Scale;
    }

    /// <summary>One curve of a group: its index, its property, and where its last sample found its segment (the
    /// next, a little later, starts looking there).</summary>
    internal struct Slot
    {
        public int Curve;
        public int Kind;
        public int Hint;
    }

    static readonly string[] s_properties =
    [
        "LocalPosition.x", "LocalPosition.y", "LocalPosition.z", "LocalRotation.x", "LocalRotation.y", "LocalRotation.z",
        "LocalRotation.w", "LocalScale.x", "LocalScale.y", "LocalScale.z", "Active",
    ];

    const int ActiveKind = 10;

    /// <summary>The paths and properties of the curves as once seen, each curve's property index in s_properties (−1
    /// for a property nothing reads), and a number that grows when any of them changed. Never changed once made: a
    /// change of the curves makes a new one, so that animators sampling the clip on several threads read one whole.</summary>
    sealed class CurveLayout(string[] paths, string[] properties, int[] kinds, int number)
    {
        public readonly string[] Paths = paths;
        public readonly string[] Properties = properties;
        public readonly int[] Kinds = kinds;
        public readonly int Number = number;
        public readonly bool HasActive = Array.IndexOf(kinds, ActiveKind) >= 0;
    }

    // Kept here, once for every object the clip plays on, so that each of them only compares its number.
    CurveLayout _layout = new([], [], [], 0);
    readonly Lock _layoutLock = new();

    CurveLayout Layout()
    {
        var layout = Volatile.Read(ref _layout);
        if (Matches(layout)) return layout;
        lock (_layoutLock)
        {
            layout = _layout;
            if (Matches(layout)) return layout;
            var n = Curves.Count;
            var paths = new string[n];
            var properties = new string[n];
            var kinds = new int[n];
            for (var i = 0; i < n; i++)
            {
                paths[i] = Curves[i].Path;
                properties[i] = Curves[i].Property;
                kinds[i] = Array.IndexOf(s_properties, Curves[i].Property);
            }
            layout = new CurveLayout(paths, properties, kinds, layout.Number + 1);
            Volatile.Write(ref _layout, layout);
            return layout;
        }
    }

    bool Matches(CurveLayout layout)
    {
        var same = layout.Paths.Length == Curves.Count;
        for (var i = 0; same && i < Curves.Count; i++)
            same = ReferenceEquals(layout.Paths[i], Curves[i].Path) && ReferenceEquals(layout.Properties[i], Curves[i].Property);
        return same;
    }

    /// <summary>Whether some curve switches an object on or off (which runs the object's callbacks).</summary>
    internal bool DrivesActive => Layout().HasActive;

    Transform?[] TargetsBelow(Transform root, Targets cache)
    {
        var layout = Layout();
        if (ReferenceEquals(cache.Clip, this) && ReferenceEquals(cache.Root, root) && cache.Version == root.SubtreeVersion && cache.Layout == layout.Number)
            return cache.Found;
        var kinds = layout.Kinds;
        cache.Clip = this;
        cache.Root = root;
        cache.Version = root.SubtreeVersion;
        cache.Layout = layout.Number;
        cache.Kinds = kinds;
        var n = kinds.Length;
        cache.Found = new Transform?[n];
        cache.HasActive = false;
        for (var i = 0; i < n; i++)
        {
            var path = layout.Paths[i];
            cache.Found[i] = path.Length == 0 ? root : root.Find(path);
            cache.HasActive |= kinds[i] == ActiveKind && cache.Found[i] is not null;
        }
        var groups = new List<Group>(n);
        var slots = new List<Slot>(n);
        cache.SlotOfCurve = new int[n];
        Array.Fill(cache.SlotOfCurve, -1);
        for (var i = 0; i < n; i++)
        {
            if (cache.Found[i] is not { } t || kinds[i] < 0 || cache.SlotOfCurve[i] >= 0) continue;
            var g = new Group { Target = t, Start = slots.Count, Seen = -1 };
            for (var j = i; j < n; j++)
            {
                if (!ReferenceEquals(cache.Found[j], t) || kinds[j] < 0) continue;
                cache.SlotOfCurve[j] = slots.Count;
                slots.Add(new Slot { Curve = j, Kind = kinds[j], Hint = 1 });
            }
            g.End = slots.Count;
            groups.Add(g);
        }
        cache.Groups = groups.ToArray();
        cache.Slots = slots.ToArray();
        return cache.Found;
    }

    /// <summary>Adds the values of every curve at clip time t (seconds) for the objects below root to the pose.</summary>
    internal void SampleInto(Pose pose, Transform root, float t, Targets? cache = null)
    {
        cache ??= new Targets();
        var targets = TargetsBelow(root, cache);
        var kinds = cache.Kinds;
        var slotOf = cache.SlotOfCurve;
        var slots = cache.Slots;
        Transform? last = null;
        Pose.Entry e = null!;
        for (var i = 0; i < targets.Length; i++)
        {
            var target = targets[i];
            if (target is null) continue;
            // A transform's curves usually follow each other (x, y, z, w): one look-up for the run.
            if (!ReferenceEquals(target, last))
            {
                e = pose.For(target);
                last = target;
            }
            if (slotOf[i] < 0) continue;
            var v = Curves[i].Curve.Evaluate(t, ref slots[slotOf[i]].Hint);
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
                case ActiveKind: e.Active = v > 0.5f; e.Parts |= Pose.Parts.Active; break;
            }
        }
    }

    /// <summary>
    /// Writes the clip at time t straight to the objects below root, as sampling it into an empty pose and applying
    /// that would, without the pose in between. False, writing nothing, when a curve switches an object on or off:
    /// that runs callbacks, which must see every value of the frame's pose written first.
    /// </summary>
    internal bool TryWrite(Transform root, float t, Targets cache)
    {
        TargetsBelow(root, cache);
        if (cache.HasActive) return false;
        var groups = cache.Groups;
        var slots = cache.Slots;
        for (var gi = 0; gi < groups.Length; gi++)
        {
            ref var g = ref groups[gi];
            var target = g.Target;
            var known = g.Seen == target.Version;
            var position0 = known ? g.Position : target.LocalPosition;
            var rotation0 = known ? g.Rotation : target.LocalRotation;
            var scale0 = known ? g.Scale : target.LocalScale;
            var position = position0;
            var rotation = rotation0;
            var scale = scale0;
            var parts = Pose.Parts.None;
            for (var k = g.Start; k < g.End; k++)
            {
                ref var slot = ref slots[k];
                var v = Curves[slot.Curve].Curve.Evaluate(t, ref slot.Hint);
                switch (slot.Kind)
                {
                    case 0: position.x = v; parts |= Pose.Parts.Position; break;
                    case 1: position.y = v; parts |= Pose.Parts.Position; break;
                    case 2: position.z = v; parts |= Pose.Parts.Position; break;
                    case 3: rotation.x = v; parts |= Pose.Parts.Rotation; break;
                    case 4: rotation.y = v; parts |= Pose.Parts.Rotation; break;
                    case 5: rotation.z = v; parts |= Pose.Parts.Rotation; break;
                    case 6: rotation.w = v; parts |= Pose.Parts.Rotation; break;
                    case 7: scale.x = v; parts |= Pose.Parts.Scale; break;
                    case 8: scale.y = v; parts |= Pose.Parts.Scale; break;
                    case 9: scale.z = v; parts |= Pose.Parts.Scale; break;
                }
            }
            // As a pose writes: only what differs from the transform's own value, and nothing to a destroyed object.
            var movePosition = (parts & Pose.Parts.Position) != 0 && position0 != position;
            if ((parts & Pose.Parts.Rotation) != 0) rotation = QuaternionMath.Normalize(rotation);
            var turn = (parts & Pose.Parts.Rotation) != 0 && rotation0 != rotation;
            var resize = (parts & Pose.Parts.Scale) != 0 && scale0 != scale;
            if ((movePosition || turn || resize) && target.SceneObject.IsAlive)
            {
                if (movePosition) target.LocalPosition = position0 = position;
                if (turn) target.LocalRotation = rotation0 = rotation;
                if (resize) target.LocalScale = scale0 = scale;
            }
            g.Seen = target.Version;
            g.Position = position0;
            g.Rotation = rotation0;
            g.Scale = scale0;
        }
        return true;
    }
}
