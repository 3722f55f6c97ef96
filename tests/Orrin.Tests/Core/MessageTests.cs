/*
 * Checks how SceneObject.Send and Broadcast deliver an operation, given by name, to the components
 * of one object or of its subtree. The nested components write each call to the static s_log, and
 * the tests compare that log with the expected text, so both the set of receivers and their order
 * count. Tree builds the shared hierarchy and empties the log last, so it has to run before the
 * message is sent. Exceptions thrown by a receiver show up in Errors instead.
 */
namespace Orrin.Tests.Core;

[Collection("Engine")]
public sealed class MessageTests : EngineTestBase
{
    /// <summary>
    /// Static because the nested components hold no reference to the test instance. It outlives a
    /// test, so it is cleared before each send sequence.
    /// </summary>
    static readonly List<string> s_log = new();

    public abstract class ReceiverBase : Behaviour
    {
        // Private in a base class: still an operation of the derived component.
        void OnLocalize() => s_log.Add($"{Name}.OnLocalize");
    }

    public sealed class Receiver : ReceiverBase
    {
        /// <summary>
        /// The argument picks between the two overloads: null reaches this one and logs R.Ping(),
        /// while "x" reaches the string one and logs R.Ping(x).
        /// </summary>
        public void Ping() => s_log.Add($"{Name}.Ping()");
        void Ping(string s) => s_log.Add($"{Name}.Ping({s})");
        public void Count(int n) => s_log.Add($"{Name}.Count({n})");
        public void Only() => s_log.Add($"{Name}.Only()");
        /// <summary>
        /// Throws before anything is logged, so s_log stays empty and the message text has to carry
        /// the name of the object reached.
        /// </summary>
        public void Boom() => throw new InvalidOperationException($"boom in {Name}");
        public static void Static() => s_log.Add("static");
    }

    public sealed class Other : Behaviour
    {
        /// <summary>
        /// A null argument prints as nothing in an interpolated string, hence "Ping(object )" in
        /// the expected logs.
        /// </summary>
        public void Ping(object o) => s_log.Add($"{Name}.Other.Ping(object {o})");
        /// <summary>
        /// The int 3 does not fit this string parameter, so the expected log holds R.Count(3) alone
        /// and no error.
        /// </summary>
        public void Count(string s) => s_log.Add($"{Name}.Other.Count(string)");
    }

    public class VirtualBase : Behaviour
    {
        public virtual void Ping() => s_log.Add("base");
    }

    public sealed class VirtualDerived : VirtualBase
    {
        public override void Ping() => s_log.Add("override");
    }

    SceneObject Tree()
    {
        // R{Receiver, Other} > A{Receiver, disabled} > B(inactive){Receiver};  R > C{Receiver}
        var r = new SceneObject("R");
        r.Add<Receiver>();
        r.Add<Other>();
        var a = new SceneObject("A");
        a.Transform.SetParent(r.Transform);
        a.Add<Receiver>().Enabled = false;
        var b = new SceneObject("B");
        b.Transform.SetParent(a.Transform);
        b.Add<Receiver>();
        b.SetActive(false);
        var c = new SceneObject("C");
        c.Transform.SetParent(r.Transform);
        c.Add<Receiver>();
        s_log.Clear();
        return r;
    }

    [Theory]
    // Without an argument a one-parameter operation receives its parameter's default.
    [InlineData("send", "Ping", null, false, "R.Ping() R.Other.Ping(object )")]
    [InlineData("send", "Ping", "x", false, "R.Ping(x) R.Other.Ping(object x)")]
    [InlineData("send", "Count", 3, false, "R.Count(3)")]
    [InlineData("send", "Only", 7, false, "R.Only()")]
    [InlineData("send", "OnLocalize", null, false, "R.OnLocalize")]
    [InlineData("send", "Static", null, false, "")]
    [InlineData("send", "Missing", null, false, "")]
    // Pre-order over the subtree, disabled components included, inactive objects only on request.
    [InlineData("broadcast", "Ping", null, false, "R.Ping() R.Other.Ping(object ) A.Ping() C.Ping()")]
    [InlineData("broadcast", "Ping", null, true, "R.Ping() R.Other.Ping(object ) A.Ping() B.Ping() C.Ping()")]
    [InlineData("broadcast", "OnLocalize", null, true, "R.OnLocalize A.OnLocalize B.OnLocalize C.OnLocalize")]
    // A thrower is logged and the walk goes on.
    [InlineData("broadcast", "Boom", null, true, "")]
    public void Send_and_broadcast_call_the_named_operation(string how, string op, object? arg, bool includeInactive, string expected)
    {
        var r = Tree();
        if (how == "send") r.Send(op, arg);
        else r.Broadcast(op, arg, includeInactive);
        Assert.Equal(expected, string.Join(" ", s_log));
        if (op == "Boom")
        {
            // Cutting each error at "boom" ignores the text in front of it and leaves the names in
            // the order of the walk.
            Assert.Equal(["boom in R", "boom in A", "boom in B", "boom in C"],
                Errors.Select(e => e[(e.IndexOf("boom", StringComparison.Ordinal))..]));
            Assert.All(Errors, e => Assert.Contains("Boom", e, StringComparison.Ordinal));
        }
        else Assert.Empty(Errors);
    }

    [Fact]
    public void An_override_is_called_once()
    {
        var o = new SceneObject("V");
        o.Add<VirtualDerived>();
        s_log.Clear();
        // Ping is declared in the base and in the derived class, so a lookup that called each
        // declaration would log twice.
        o.Send("Ping");
        Assert.Equal(["override"], s_log);
    }

    [Fact]
    public void An_inactive_root_broadcasts_only_with_include_inactive()
    {
        var r = Tree();
        r.SetActive(false);
        r.Broadcast("Ping");
        Assert.Empty(s_log);
        r.Broadcast("Ping", null, includeInactive: true);
        Assert.Equal("R.Ping() R.Other.Ping(object ) A.Ping() B.Ping() C.Ping()", string.Join(" ", s_log));
    }

    [Fact]
    public void A_destroyed_component_or_object_gets_no_messages()
    {
        var r = Tree();
        EngineObject.Destroy(r.Transform.Find("C")!.SceneObject);
        EngineObject.Destroy(r.Get<Receiver>());
        // No frame has run since the two Destroy calls, so the destroyed receivers must be skipped
        // at once, not at the end of the frame.
        r.Broadcast("Ping");
        Assert.Equal("R.Other.Ping(object ) A.Ping()", string.Join(" ", s_log));
        Host.Step();
        EngineObject.Destroy(r);
        Host.Step();
        Assert.Throws<DestroyedObjectException>(() => r.Send("Ping"));
        Assert.Throws<DestroyedObjectException>(() => r.Broadcast("Ping"));
    }
}
