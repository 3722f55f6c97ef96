/*
 * Calls overloaded and single methods of one C# object from Lua loops, so that one call site meets
 * values of changing kinds. The constructor registers Picks and publishes an instance as the
 * global P; the theory adds a SceneObject as GO. Each row of Sites holds a label, a Lua chunk and
 * the joined text that it must return. Calls that may be refused go through pcall, so a refusal
 * becomes part of that text instead of ending the loop.
 */
using Client.LuaBridge;
using Orrin;

namespace Client.Tests.LuaBridge;

/// <summary>A call site that remembers its overload answers every later call as the full resolution would: other
/// argument types, objects of other classes, nil, destroyed objects, out-of-range numbers and exceptions.</summary>
[Collection("Engine")]
public sealed class LuaCallSiteTests : IDisposable
{
    readonly LuaTestEnv _env = new(startMain: false);

    public LuaCallSiteTests()
    {
        _env.State.Register(typeof(Picks), "CallSitePicks");
        // Push leaves the object on the Lua stack and SetGlobal pops it, so the two calls belong
        // together.
        _env.State.Push(new Picks());
        _env.State.L.SetGlobal("P");
    }

    public void Dispose() => _env.Dispose();

    public sealed class Picks
    {
        public string Pick(double v) => "number";
        public string Pick(string v) => "text " + v;
        public string Pick(bool v) => "boolean";
        /// <summary>
        /// The Lua list carries false where nil is meant, because ipairs stops at the first nil; "v
        /// or nil" turns it back. P itself is no SceneObject, so that call is refused.
        /// </summary>
        public string Name(SceneObject? o) => o is null ? "none" : o.Name;
        /// <summary>
        /// Fractions are cut before halving: 9.9 becomes 9 and gives 4. 2^40 does not fit an int
        /// and raises an overflow error instead of wrapping.
        /// </summary>
        public int Half(int v) => v / 2;
        /// <summary>
        /// The text '2' is refused, although Lua's own arithmetic would turn it into a number.
        /// </summary>
        public double Sum(double a, double b) => a + b;
        /// <summary>
        /// The script compares with rawequal, so the object must come back as the same userdata,
        /// not as a second wrapper.
        /// </summary>
        public Picks Same(Picks p) => p;
        /// <summary>
        /// The exception turns into a Lua error that carries its type name and message, which pcall
        /// catches.
        /// </summary>
        public bool Fails(bool b) => b ? throw new InvalidOperationException("refused") : false;
        /// <summary>
        /// Shows the type a value has on arrival: 2 with n = 1 gives Double1, a table with n = 4
        /// gives LuaTable4.
        /// </summary>
        public string Any(object? v, int n) => (v is null ? "nil" : v.GetType().Name) + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        /// <summary>
        /// The integer 6 arrives as a double and goes back as a float, so Lua prints 6.0.
        /// </summary>
        public object? Echo(object? v) => v;
    }

    /// <summary>Each case calls one site in a loop with values of changing kinds and returns what came back.</summary>
    public static TheoryData<string, string, string> Sites => new()
    {
        { "overloads by argument type", "local r = {} for _, v in ipairs({1, 'a', true, 2, 'b', false}) do r[#r + 1] = P:Pick(v) end return table.concat(r, ',')",
            "number,text a,boolean,number,text b,boolean" },
        { "objects, nil and other classes", "local r = {} for _, v in ipairs({GO, false, GO, P, GO}) do local ok, e = pcall(P.Name, P, v or nil) r[#r + 1] = ok and e or 'refused' end return table.concat(r, ',')",
            "Obj,none,Obj,refused,Obj" },
        { "integers from fractions and out of range", "local r = {} for _, v in ipairs({7, 9.9, 2^40, 4}) do local ok, e = pcall(P.Half, P, v) r[#r + 1] = ok and tostring(e) or (e:find('Overflow') and 'overflow' or e) end return table.concat(r, ',')",
            "3,4,overflow,2" },
        { "numbers, text numbers and wrong kinds", "local r = {} for _, v in ipairs({1, '2', 3}) do local ok, e = pcall(P.Sum, P, v, 0.5) r[#r + 1] = ok and tostring(e) or 'refused' end return table.concat(r, ',')",
            "1.5,refused,3.5" },
        { "framework objects in and out", "local r = {} for i = 1, 3 do r[#r + 1] = tostring(rawequal(P:Same(P), P)) end return table.concat(r, ',')",
            "true,true,true" },
        { "any values, nil among them", "return table.concat({ P:Any(nil, 1), P:Any(2, 1), P:Any(nil, 2), P:Any('a', 3), P:Any({}, 4), P:Any(nil, 5), tostring(P:Echo(nil)), tostring(P:Echo(6)), tostring(P:Echo(nil)) }, ',')",
            "nil1,Double1,nil2,String3,LuaTable4,nil5,nil,6.0,nil" },
        { "exceptions", "local r = {} for _, v in ipairs({false, true, false}) do local ok, e = pcall(P.Fails, P, v) r[#r + 1] = ok and tostring(e) or (e:find('InvalidOperationException: refused', 1, true) and 'raised' or e) end return table.concat(r, ',')",
            "false,raised,false" },
    };

    [Theory]
    [MemberData(nameof(Sites))]
    public void A_remembered_overload_answers_as_the_full_resolution(string what, string code, string expected)
    {
        var go = new SceneObject("Obj");
        _env.State.Push(go);
        _env.State.L.SetGlobal("GO");
        // The message argument is evaluated even on success, so the chunk runs twice here.
        Assert.True(Equals(expected, _env.Run(code)), what + ": " + _env.Run(code));
        // The same site once more, now that everything is remembered.
        Assert.Equal(expected, _env.Run(code));
    }

    [Fact]
    public void A_destroyed_object_passes_as_nil()
    {
        var go = new SceneObject("Gone");
        _env.State.Push(go);
        _env.State.L.SetGlobal("GONE");
        Assert.Equal("Gone", _env.Run("return P:Name(GONE)"));
        EngineObject.Destroy(go);
        // The destruction is seen after a host step. Lua still holds its userdata, but the method
        // now receives null.
        _env.Host.Step();
        Assert.Equal("none", _env.Run("return P:Name(GONE)"));
    }
}
