using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orrin.Assets;

namespace Orrin.Animation;

/// <summary>
/// Parameters, states and transitions of one layer, and the state it starts in. Stored as JSON: {name, parameters:
/// [{name, type: Float|Int|Bool|Trigger, default}], defaultState, states: [{name, clip, speed, speedParameter, loop,
/// blend: {x, y, motions: [{clip, x, y}]}}], transitions: [{from ("any" or a state), to, conditions: [{parameter, op,
/// threshold}], exitTime, duration, allowSelf}]}. Clips are named and found through a resolver.
/// </summary>
public sealed class AnimatorController : Asset
{
    public AnimatorController(string name) : base(name) { }

    public List<AnimatorParameter> Parameters { get; } = new();
    public List<AnimatorState> States { get; } = new();
    /// <summary>In the order they are tried: the "any" ones before a state's own, each group as listed.</summary>
    public List<AnimatorTransition> Transitions { get; } = new();
    public string DefaultState { get; set; } = "";

    // Plain loops: transitions look their destination up every frame.
    public AnimatorState? FindState(string name)
    {
        foreach (var s in States) if (s.Name == name) return s;
        return null;
    }

    public AnimatorState? FindState(int hash)
    {
        foreach (var s in States) if (s.NameHash == hash) return s;
        return null;
    }

    /// <summary>Reads a controller; clips are looked up by name with resolveClip. Damaged JSON logs a warning and gives null.</summary>
    public static AnimatorController? FromJson(string json, Func<string, AnimationClip?> resolveClip, string fallbackName = "")
    {
        try
        {
            if (JsonNode.Parse(json) is not JsonObject o) throw new FormatException("not a JSON object");
            var c = new AnimatorController(Text(o["name"]) ?? fallbackName) { DefaultState = Text(o["defaultState"]) ?? "" };
            foreach (var p in Objects(o["parameters"]))
            {
                var type = Enum.Parse<AnimatorParameterType>(Text(p["type"]) ?? "Float", ignoreCase: true);
                var d = p["default"];
                var value = d is null ? 0f : d.GetValueKind() is JsonValueKind.True or JsonValueKind.False ? (d.GetValue<bool>() ? 1f : 0f) : Number(d, 0f);
                c.Parameters.Add(new AnimatorParameter { Name = Text(p["name"]) ?? "", Type = type, Default = value });
            }
            foreach (var s in Objects(o["states"]))
            {
                var state = new AnimatorState
                {
                    Name = Text(s["name"]) ?? "",
                    Clip = ClipOf(s["clip"], resolveClip),
                    Speed = Number(s["speed"], 1f),
                    SpeedParameter = Text(s["speedParameter"]) ?? "",
                    Loop = s["loop"]?.GetValue<bool>() ?? true,
                };
                if (s["blend"] is JsonObject blend)
                {
                    state.BlendX = Text(blend["x"]) ?? "";
                    state.BlendY = Text(blend["y"]) ?? "";
                    foreach (var m in Objects(blend["motions"]))
                        state.Motions.Add(new BlendMotion { Clip = ClipOf(m["clip"], resolveClip), X = Number(m["x"], 0f), Y = Number(m["y"], 0f) });
                }
                c.States.Add(state);
            }
            foreach (var t in Objects(o["transitions"]))
            {
                var tr = new AnimatorTransition
                {
                    From = Text(t["from"]) ?? AnimatorTransition.Any,
                    To = Text(t["to"]) ?? "",
                    ExitTime = t["exitTime"] is { } e ? Number(e, 0f) : null,
                    Duration = Number(t["duration"], 0f),
                    AllowSelf = t["allowSelf"]?.GetValue<bool>() ?? false,
                };
                foreach (var cond in Objects(t["conditions"]))
                    tr.Conditions.Add(new AnimatorCondition { Parameter = Text(cond["parameter"]) ?? "", Op = Text(cond["op"]) ?? "set", Threshold = Number(cond["threshold"], 0f) });
                c.Transitions.Add(tr);
            }
            if (c.DefaultState.Length == 0 && c.States.Count > 0) c.DefaultState = c.States[0].Name;
            return c;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            EngineLog.Warning($"Animator controller \"{fallbackName}\" cannot be read: {e.Message}");
            return null;
        }
    }

    static IEnumerable<JsonObject> Objects(JsonNode? n) => (n as JsonArray ?? []).OfType<JsonObject>();

    static string? Text(JsonNode? n) => n?.GetValue<string>();

    static float Number(JsonNode? n, float fallback) => n is null ? fallback : n.GetValueKind() == JsonValueKind.String
        ? float.Parse(n.GetValue<string>(), CultureInfo.InvariantCulture)
        : (float)n.GetValue<double>();

    /// <summary>A clip is named as text or as {"$asset": name}; one that cannot be found logs a warning.</summary>
    static AnimationClip? ClipOf(JsonNode? n, Func<string, AnimationClip?> resolve)
    {
        var name = n is JsonObject o ? Text(o["$asset"]) : Text(n);
        if (string.IsNullOrEmpty(name)) return null;
        var clip = resolve(name);
        if (clip is null) EngineLog.Warning($"Animator controller: clip \"{name}\" not found.");
        return clip;
    }
}
