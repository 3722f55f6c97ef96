namespace Orrin.Tests.Core;

/// <summary>
/// The lifecycle order, as scripts of operations and the exact callbacks they must produce.
/// Operations, separated by ';':
///   obj A | obj B&lt;A (child of A)    off A | on A (SetActive)     add A | addb A (a Rec / RecB component)
///   dis A | en A (Enabled of A's Rec; "A#b" names the RecB)      kill A (Destroy the object) | killc A (the component)
///   parent B A | parent B - (SetParent)     call A (a plain method call)     step (one frame of 0.02 s: one fixed step)
///   at A.Frame op... (runs op once, inside that callback)
/// In the expected log "|" marks the start of a frame.
/// </summary>
[Collection("Engine")]
public sealed class LifecycleTests : EngineTestBase
{
    readonly Dictionary<string, SceneObject> _objects = new();

    [Theory]
    // Creation wave, start before the first steps of the next frame.
    [InlineData("obj A; add A; step; step",
        "A.Create A.Enable | A.Start A.Fixed A.Frame A.Late | A.Fixed A.Frame A.Late")]
    // An object that starts inactive is created at its first activation.
    [InlineData("obj A; off A; add A; step; on A; step",
        "| A.Create A.Enable | A.Start A.Fixed A.Frame A.Late")]
    // One wave: every OnCreate (pre-order, component order within an object), then every OnEnable.
    [InlineData("obj A; off A; obj B<A; obj D<B; obj C<A; add A; addb A; add B; add D; add C; on A",
        "A.Create A#b.Create B.Create D.Create C.Create A.Enable A#b.Enable B.Enable D.Enable C.Enable")]
    // A nested inactive subtree stays uncreated until it is activated itself.
    [InlineData("obj A; off A; obj B<A; off B; obj C<B; add A; add B; add C; on A; step; on B; step",
        "A.Create A.Enable | A.Start A.Fixed A.Frame A.Late B.Create C.Create B.Enable C.Enable"
        + " | B.Start C.Start A.Fixed B.Fixed C.Fixed A.Frame B.Frame C.Frame A.Late B.Late C.Late")]
    // Deactivation disables in pre-order; reactivation enables again without a second create or start.
    [InlineData("obj A; obj B<A; obj C<B; obj D<A; add A; add B; add C; add D; step; off A; step; on A; step",
        "A.Create A.Enable B.Create B.Enable C.Create C.Enable D.Create D.Enable"
        + " | A.Start B.Start C.Start D.Start A.Fixed B.Fixed C.Fixed D.Fixed A.Frame B.Frame C.Frame D.Frame A.Late B.Late C.Late D.Late"
        + " A.Disable B.Disable C.Disable D.Disable | A.Enable B.Enable C.Enable D.Enable"
        + " | A.Fixed B.Fixed C.Fixed D.Fixed A.Frame B.Frame C.Frame D.Frame A.Late B.Late C.Late D.Late")]
    // Deactivating an inner object leaves its parent running.
    [InlineData("obj A; obj B<A; add A; add B; step; off B; step",
        "A.Create A.Enable B.Create B.Enable | A.Start B.Start A.Fixed B.Fixed A.Frame B.Frame A.Late B.Late B.Disable"
        + " | A.Fixed A.Frame A.Late")]
    // Disabled before its first activation: created, not enabled; the start waits until enabled.
    [InlineData("obj A; off A; add A; dis A; on A; step; en A; step",
        "A.Create | A.Enable | A.Start A.Fixed A.Frame A.Late")]
    // Disabled in its creation frame: the start waits while disabled.
    [InlineData("obj A; add A; dis A; step; step; en A; step",
        "A.Create A.Enable A.Disable | | A.Enable | A.Start A.Fixed A.Frame A.Late")]
    // Disabled from its own OnCreate: never enabled.
    [InlineData("obj A; at A.Create dis A; add A; step",
        "A.Create |")]
    // Destroy runs at the end of the frame, children before parents; the destroyed stop stepping at once.
    [InlineData("obj X; obj A; obj B<A; add X; add A; add B; step; kill A; step; step",
        "X.Create X.Enable A.Create A.Enable B.Create B.Enable | X.Start A.Start B.Start X.Fixed A.Fixed B.Fixed"
        + " X.Frame A.Frame B.Frame X.Late A.Late B.Late | X.Fixed X.Frame X.Late B.Disable B.Destroy A.Disable A.Destroy"
        + " | X.Fixed X.Frame X.Late")]
    // Each Add is a wave of its own. Two components: each runs OnDisable, then OnDestroy, in component order.
    [InlineData("obj A; add A; addb A; kill A; step",
        "A.Create A.Enable A#b.Create A#b.Enable | A.Disable A.Destroy A#b.Disable A#b.Destroy")]
    // Destroyed in its creation frame: it never starts.
    [InlineData("obj A; add A; kill A; step; step",
        "A.Create A.Enable | A.Disable A.Destroy |")]
    // A deactivated object is not disabled twice; a never-created one gets no callbacks at all.
    [InlineData("obj A; add A; off A; kill A; obj B; off B; add B; kill B; step",
        "A.Create A.Enable A.Disable | A.Destroy")]
    // A disabled component: only OnDestroy.
    [InlineData("obj A; add A; dis A; killc A; step",
        "A.Create A.Enable A.Disable | A.Destroy")]
    // Destroying the component alone leaves the object and its other components running.
    [InlineData("obj A; add A; addb A; step; killc A; step",
        "A.Create A.Enable A#b.Create A#b.Enable | A.Start A#b.Start A.Fixed A#b.Fixed A.Frame A#b.Frame A.Late A#b.Late"
        + " | A#b.Fixed A#b.Frame A#b.Late A.Disable A.Destroy")]
    // Destroyed during a pass by an earlier component: no further steps, destroyed at the end of that frame.
    [InlineData("obj A; obj B; add A; add B; step; at A.Frame kill B; step",
        "A.Create A.Enable B.Create B.Enable | A.Start B.Start A.Fixed B.Fixed A.Frame B.Frame A.Late B.Late"
        + " | A.Fixed B.Fixed A.Frame A.Late B.Disable B.Destroy")]
    // Added during a pass: created and enabled at once, started in the next frame.
    [InlineData("obj A; obj B; add A; step; at A.Frame add B; step; step",
        "A.Create A.Enable | A.Start A.Fixed A.Frame A.Late | A.Fixed A.Frame B.Create B.Enable A.Late"
        + " | B.Start A.Fixed B.Fixed A.Frame B.Frame A.Late B.Late")]
    // Added during the start pass: it starts in the next frame's start pass, not in this one.
    [InlineData("obj A; obj B; add A; at A.Start add B; step; step",
        "A.Create A.Enable | A.Start B.Create B.Enable A.Fixed A.Frame A.Late | B.Start A.Fixed B.Fixed A.Frame B.Frame A.Late B.Late")]
    // Calls made in its creation frame run before its OnStart.
    [InlineData("obj A; obj B; add A; step; at A.Frame add B; at A.Late call B; step; step",
        "A.Create A.Enable | A.Start A.Fixed A.Frame A.Late | A.Fixed A.Frame B.Create B.Enable A.Late B.Call"
        + " | B.Start A.Fixed B.Fixed A.Frame B.Frame A.Late B.Late")]
    // Passes run in first-enable order; disabling and enabling again keeps the place.
    [InlineData("obj A; obj B; add B; add A; step; dis B; en B; step",
        "B.Create B.Enable A.Create A.Enable | B.Start A.Start B.Fixed A.Fixed B.Frame A.Frame B.Late A.Late"
        + " B.Disable B.Enable | B.Fixed A.Fixed B.Frame A.Frame B.Late A.Late")]
    // Enabled again during a pass by one that runs before it: it joins the next pass, not this one.
    [InlineData("obj A; obj B; add A; add B; step; dis B; at A.Frame en B; step",
        "A.Create A.Enable B.Create B.Enable | A.Start B.Start A.Fixed B.Fixed A.Frame B.Frame A.Late B.Late"
        + " B.Disable | A.Fixed A.Frame B.Enable A.Late B.Late")]
    // Deactivated during the fixed pass: no frame or late step.
    [InlineData("obj A; obj B; add A; add B; step; at A.Fixed off B; step",
        "A.Create A.Enable B.Create B.Enable | A.Start B.Start A.Fixed B.Fixed A.Frame B.Frame A.Late B.Late"
        + " | A.Fixed B.Disable A.Frame A.Late")]
    // Moving under an inactive parent disables; moving back out enables again.
    [InlineData("obj P; off P; obj A; add A; step; parent A P; parent A -",
        "A.Create A.Enable | A.Start A.Fixed A.Frame A.Late A.Disable A.Enable")]
    // Moving an uncreated component's object under an active parent runs its wave.
    [InlineData("obj P; obj A; off A; add A; obj Q; off Q; parent A Q; on A; parent A P",
        "A.Create A.Enable")]
    public void Script_produces_exact_callbacks(string script, string expected)
    {
        Rec.RecordSteps = true;
        foreach (var op in script.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            Run(op);
        Assert.Equal(Normalize(expected), string.Join(" ", Rec.Log));
        Assert.Empty(Errors);
    }

    static string Normalize(string s) => string.Join(" ", s.Split(' ', StringSplitOptions.RemoveEmptyEntries));

    Rec Comp(string label)
    {
        var b = label.EndsWith("#b", StringComparison.Ordinal);
        var o = _objects[b ? label[..^2] : label];
        return b ? o.Get<RecB>()! : o.GetAll<Rec>().First(r => r is not RecB);
    }

    void Run(string op)
    {
        var t = op.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        switch (t[0])
        {
            case "obj":
                var lt = t[1].IndexOf('<');
                var o = new SceneObject(lt < 0 ? t[1] : t[1][..lt]);
                if (lt >= 0) o.Transform.SetParent(_objects[t[1][(lt + 1)..]].Transform, false);
                _objects[o.Name] = o;
                break;
            case "off": _objects[t[1]].SetActive(false); break;
            case "on": _objects[t[1]].SetActive(true); break;
            case "add": _objects[t[1]].Add<Rec>(); break;
            case "addb": _objects[t[1]].Add<RecB>(); break;
            case "dis": Comp(t[1]).Enabled = false; break;
            case "en": Comp(t[1]).Enabled = true; break;
            case "kill": EngineObject.Destroy(_objects[t[1]]); break;
            case "killc": EngineObject.Destroy(Comp(t[1])); break;
            case "call": Comp(t[1]).Call(); break;
            case "parent":
                _objects[t[1]].Transform.SetParent(t[2] == "-" ? null : _objects[t[2]].Transform, false);
                break;
            case "step":
                Rec.Log.Add("|");
                Host.Step(0.02);
                break;
            case "at":
                var rest = string.Join(' ', t.Skip(2));
                Rec.At(t[1], () => Run(rest));
                break;
            default: throw new ArgumentException(op);
        }
    }
}
