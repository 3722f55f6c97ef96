/*
 * Checks that an EventDelegate reads its arguments at the moment of the call and not when it is
 * built. One argument is bound to a property of Receiver and the other is a plain value, and Take
 * records both as text. The same delegate is executed three times with changes in between.
 */
using Orrin.UI;

namespace Orrin.Tests.UI;

[Collection("Engine")]
public sealed class EventDelegateParameterTests : EngineTestBase
{
    public sealed class Receiver : Behaviour
    {
        public readonly List<string> Got = new();
        public string Caption { get; set; } = "";
        public void Take(object? a, object? b) => Got.Add(a + "|" + b);
    }

    [Fact]
    public void An_authored_call_passes_what_its_parameters_hold_when_it_runs()
    {
        var r = new SceneObject("R").Add<Receiver>();
        var d = new EventDelegate(r, "Take", new EventDelegate.Parameter(r, "Caption"), "fixed");
        r.Caption = "first";
        d.Execute();
        r.Caption = "second";
        d.Execute();

        // A plain argument shows as a parameter too; changing it changes the next call.
        var ps = d.parameters;
        Assert.Equal(2, ps.Length);
        Assert.Equal("fixed", ps[1].value);
        ps[1].value = "changed";
        // Writing to a bound parameter sets the property behind it, which is why Caption reads
        // "written" at the end.
        ps[0].value = "written";
        d.Execute();
        Assert.Equal(["first|fixed", "second|fixed", "written|changed"], r.Got);
        Assert.Equal("written", r.Caption);

        // The missing member is reported when value is read, so this line must come before the
        // look at Warnings.
        Assert.Null(new EventDelegate.Parameter(r, "Missing").value);
        Assert.Contains(Warnings, w => w.Contains("no member \"Missing\""));
    }
}
