/*
 * Covers members that scripts call on the framework: the Lua command module, requests built as Lua
 * tables, and equality of Lua references. The first two go through AppFrame, which passes an
 * instruction on to the handler registered for its module and command. Those registrations are
 * shared state, so the frame and the command modules are reset both before and after each test.
 */
using System.Collections;
using Client.LuaBridge;
using Client.Shell;
using Orrin;

namespace Client.Tests.LuaBridge;

/// <summary>Members the scripts call: the Lua command module, the table form of a request, the reference equality flag.</summary>
[Collection("Engine")]
public sealed class ScriptFacingMemberTests : IDisposable
{
    readonly LuaTestEnv _env = new();

    public ScriptFacingMemberTests()
    {
        AppFrame.instance.InitGame();
        GameCommandBase.Destroy();
    }

    public void Dispose()
    {
        AppFrame.instance.InitGame();
        GameCommandBase.Destroy();
        _env.Dispose();
    }

    [Fact]
    public void A_Lua_command_module_registers_Lua_handlers_that_receive_the_responses()
    {
        // The handler stores its result in the global "got", which the later Run reads. Command 5
        // and module 1201 give 5 * 10 + 1201 % 10 = 51, so one number shows that both fields
        // arrived.
        _env.Run("""
            got = nil
            local m = GameLuaCommand(1201)
            m:LuaRegisterHandler(5, function(ins) got = ins.cmd * 10 + ins.moduleId % 10 end, "lua command five", nil)
            """);
        AppFrame.instance.SendSocketInstruction(new Instruction(1201, 5, null, InstructionType.TYPE_RESIVE, 0, null, false, -1, ""));
        Assert.Equal(51.0, _env.Run("return got"));
    }

    /// <summary>
    /// Only 0 counts as success: negative and positive codes both give false.
    /// </summary>
    [Theory]
    [InlineData("return GameLuaCommand(1201):FlyErrorCode(0, true)", true)]
    [InlineData("return GameLuaCommand(1201):FlyErrorCode(-5, false)", false)]
    [InlineData("return GameLuaCommand(1201):FlyErrorCode(3, true)", false)]
    [InlineData("return GameLuaCommand(1201):FlyErrorCodeByCustomMid(0, true, 2001)", true)]
    [InlineData("return GameLuaCommand(1201):FlyErrorCodeByCustomMid(-1, false, 2001)", false)]
    public void The_Lua_command_module_reports_whether_a_result_succeeded(string code, bool expected) =>
        Assert.Equal(expected, _env.Run(code));

    [Fact]
    public void A_request_built_as_a_Lua_table_reaches_the_send_handler_as_framework_containers()
    {
        Instruction? sent = null;
        // The sender registered for module 1202, command 1 just keeps the instruction. It has to
        // be called before SimpleInstrSend returns, because the checks follow at once.
        AppFrame.instance.RegisterSender(1202, 1, ins => sent = ins);
        _env.Run("""GameFrameWork.LuaManager.SimpleInstrSend(1202, 1, { a = 1, b = "x", c = { 7 } }, "client", true, 3)""");
        Assert.NotNull(sent);
        var body = Assert.IsType<Hashtable>(sent.serverData);
        Assert.Equal("x", body["b"]);
        Assert.Equal(1, Convert.ToInt32(body["a"], System.Globalization.CultureInfo.InvariantCulture));
        Assert.NotNull(body["c"]);
        Assert.Equal("client", sent.clientData);
        Assert.True(sent.isShowLoading);
    }

    [Fact]
    public void References_to_one_Lua_value_are_equal_unless_the_flag_asks_for_identity()
    {
        // The function returns the same global table each time, yet each call hands C# a new
        // wrapper. Equals therefore has to compare the Lua values behind the wrappers, while a
        // different table stays unequal.
        var f = _env.Fn("function() shared = shared or {} return shared end");
        var a = Assert.IsType<LuaTable>(f.Invoke());
        var b = Assert.IsType<LuaTable>(f.Invoke());
        var other = Assert.IsType<LuaTable>(_env.Run("return {}"));
        Assert.NotSame(a, b);
        Assert.True(a.Equals(b));
        Assert.False(a.Equals(other));
        // The hash is the runtime's identity hash of the wrapper and must not change with the
        // flag, or a wrapper already held in a hash table could no longer be found there.
        var hash = a.GetHashCode();
        a.customCompare = true;
        Assert.False(a.Equals(b));
        Assert.True(a.Equals(a));
        Assert.Equal(hash, a.GetHashCode());
        Assert.Equal(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(b), b.GetHashCode());
    }
}
