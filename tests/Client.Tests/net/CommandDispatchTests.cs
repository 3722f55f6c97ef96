/*
 * Checks how AppFrame routes instructions to handlers by module and command number, and what
 * GameCommandBase adds on top: wait keys, log names and result logging. No server takes part:
 * answers are built by Received and handed straight to SendSocketInstruction, and sends run with
 * the connection closed. AppFrame, SocketConnection, the wait keys and the server clock are shared
 * by the whole process, so the constructor and Dispose reset them around each test. LogCatcher
 * collects the log lines that many of the tests assert on.
 */
using System.Collections;
using System.Collections.Concurrent;
using Client.Net;
using Client.Shell;
using Orrin;

namespace Client.Tests.Net;

/// <summary>
/// Test classes in one collection do not run in parallel, which these need because they change the
/// same singletons.
/// </summary>
[Collection("Engine")]
public sealed class CommandDispatchTests : IDisposable
{
    /// <summary>
    /// The field initializer runs before the constructor body, so lines logged by the resets are
    /// caught too, and tests that expect an empty log rely on the resets logging nothing.
    /// </summary>
    readonly LogCatcher _log = new();

    /// <summary>
    /// xUnit creates a new instance for each test, so this runs before every one of them.
    /// </summary>
    public CommandDispatchTests()
    {
        AppFrame.instance.InitGame();
        GameCommandBase.Destroy();
        GameCommandBase.ClearWait();
        SocketConnection.instance.Disconnect(false, true, 0);
        // Clearing comes after the disconnect, so that anything it leaves in the queue goes as
        // well.
        SocketConnection.instance.ClearResponses();
    }

    public void Dispose()
    {
        _log.Dispose();
        // Full logging and the server clock are each changed by a test here, and would otherwise
        // carry over into the next one.
        LogManager.OpenAllLog = false;
        AppFrame.instance.InitGame();
        GameCommandBase.Destroy();
        SocketConnection.instance.ClearResponses();
        ServerTimeManager.instance.InitTime();
    }

    /// <summary>
    /// Builds an instruction as if it had come from the server. Module and command are what the
    /// dispatcher looks up; backType marks it as received in the background.
    /// </summary>
    static Instruction Received(int module, int cmd, object? data = null, bool back = false) =>
        new(module, cmd, data, InstructionType.TYPE_RESIVE, 0, null, false, -1, "") { backType = back };

    [Fact]
    public void A_second_registration_logs_one_error_and_the_second_handler_wins()
    {
        var calls = new List<string>();
        AppFrame.instance.RegisterReceiver(1001, 3, _ => calls.Add("first"));
        AppFrame.instance.RegisterReceiver(1001, 3, _ => calls.Add("second"));
        // The clash is only logged. The later handler replaces the earlier one and they are not
        // chained, so a single call is expected.
        Assert.Single(_log.Lines, l => l.Text.Contains("已经注册该指令【1001_3】"));
        AppFrame.instance.SendSocketInstruction(Received(1001, 3));
        Assert.Equal(["second"], calls);
    }

    [Fact]
    public void Sending_for_an_unregistered_module_logs_and_sends_nothing()
    {
        // An unknown module gives a return code and a log line, whereas an unknown command of a
        // known module throws, as the next test shows.
        Assert.Equal(AppFrame.SEND_FAILED, AppFrame.instance.SimpleInstrSend(4040, 1, null, null, false, 0));
        Assert.Single(_log.Lines, l => l.Text.Contains("没有注册该模块[4040]"));
        Assert.Equal(0, SocketConnection.instance.GetResponsesCount);
    }

    [Fact]
    public void Sending_an_unregistered_command_of_a_registered_module_throws_to_the_caller()
    {
        // Registering command 1 makes the module known, so the send of command 3 gets past the
        // module lookup and fails at the command.
        AppFrame.instance.RegisterSender(1001, 1, _ => { });
        var e = Assert.Throws<ArgumentException>(() => AppFrame.instance.SimpleInstrSend(1001, 3, null, null, false, 0));
        // The text is expected in ParamName, and Throws accepts ArgumentException itself but no
        // subclass.
        Assert.Equal("没有注册该指令[1001_3]", e.ParamName);
    }

    [Fact]
    public void Received_instructions_for_unknown_pairs_are_dropped_and_null_handlers_warn()
    {
        // A pair without a registration is dropped silently; a pair registered with a null handler
        // is known, so it warns instead.
        AppFrame.instance.SendSocketInstruction(Received(9, 9));
        Assert.Empty(_log.Lines);
        AppFrame.instance.RegisterReceiver(1001, 5, null);
        AppFrame.instance.SendSocketInstruction(Received(1001, 5));
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("没有注册该指令[1001_5]"));
    }

    [Fact]
    public void A_positive_sys_time_moves_the_server_clock_before_the_handler()
    {
        ServerTimeManager.instance.InitTime();
        // Starting at -1 shows that the handler ran, since a clock that has not been moved reads
        // 0.
        double seen = -1;
        AppFrame.instance.RegisterReceiver(1001, 2, _ => seen = ServerTimeManager.instance.curTime);
        var ins = Received(1001, 2);
        AppFrame.instance.SendSocketInstruction(ins);
        Assert.Equal(0, seen);
        ins.sysTime = 123456;
        AppFrame.instance.SendSocketInstruction(ins);
        // The clock may run on between being set and being read, so a range is checked and not one
        // value.
        Assert.InRange(seen, 123456, 123456 + 1000);
    }

    [Fact]
    public void InitGame_forgets_registrations()
    {
        var calls = 0;
        AppFrame.instance.RegisterReceiver(1001, 2, _ => calls++);
        AppFrame.instance.InitGame();
        AppFrame.instance.SendSocketInstruction(Received(1001, 2));
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Send_handler_runs_after_the_wait_opens_and_receive_handler_after_it_closes()
    {
        var m = new GameCommandBase(1001);
        var order = new List<string>();
        m.RegisterHandler(1,
            ins => order.Add("receive " + GameCommandBase.openWaitKeys.Count + " back=" + m.isBackType),
            "login", ins => order.Add("send " + string.Join(",", GameCommandBase.openWaitKeys)));
        var sent = new Instruction(1001, 1, null, InstructionType.TYPE_SEND, 0, null, true, 0, "");
        // False, because nothing is connected. The send handler has still run, and the wait stays
        // open until the answer on the next line closes it.
        Assert.False(AppFrame.instance.SendInstruction(sent));
        AppFrame.instance.SendSocketInstruction(Received(1001, 1, back: true));
        Assert.Equal(["send CommandWait_1001_1", "receive 0 back=True"], order);
    }

    [Fact]
    public void A_failed_registration_changes_nothing_and_can_be_retried()
    {
        var first = new GameCommandBase(1001);
        first.RegisterHandler(1, _ => { }, "login", null);
        var second = new GameCommandBase(1002);
        // Log names must be unique across modules: "login" already belongs to module 1001.
        var e = Assert.Throws<InvalidOperationException>(() => second.RegisterHandler(7, _ => { }, "login", null));
        Assert.Equal("重复的接口日志！！！： =>login", e.Message);
        var got = 0;
        // The same command number is free again only if the failed call left no half-made
        // registration behind.
        second.RegisterHandler(7, _ => got++, "login two", null);
        AppFrame.instance.SendSocketInstruction(Received(1002, 7));
        Assert.Equal(1, got);
        // Unlike AppFrame.RegisterReceiver, a repeated command throws here and the first handler
        // stays, so the count goes on to 2.
        Assert.Throws<ArgumentException>(() => second.RegisterHandler(7, _ => { }, null, null));
        AppFrame.instance.SendSocketInstruction(Received(1002, 7));
        Assert.Equal(2, got);
    }

    [Fact]
    public void With_full_logging_a_negative_result_and_the_traffic_line_are_logged()
    {
        LogManager.OpenAllLog = true;
        var m = new GameCommandBase(1001);
        var ran = 0;
        m.RegisterHandler(4, _ => ran++, "shop", null);
        m.RegisterHandler(5, _ => ran++, null, null);
        // The result is given as the text "-7" and still has to be read as a number.
        AppFrame.instance.SendSocketInstruction(Received(1001, 4, new Hashtable { ["result"] = "-7" }, back: true));
        Assert.Contains(_log.Lines, l => l.Text.Contains("moduld：1001 cmd：4 返回错误代码： code=-7"));
        Assert.Contains(_log.Lines, l => l.Text.Contains("【后台消息】 【接收】【1001_4】shop") && l.Text.Contains("字节长度：0"));
        // Later checks skip the lines logged so far, as these already hold a code for command 4.
        var before = _log.Lines.Count;
        // "abc" is no number, so no code is logged. Command 5 has no log name, so it gets no
        // traffic line. The handlers run all the same, which makes three calls.
        AppFrame.instance.SendSocketInstruction(Received(1001, 4, new Hashtable { ["result"] = "abc" }));
        AppFrame.instance.SendSocketInstruction(Received(1001, 5, new Hashtable { ["result"] = -1 }));
        Assert.DoesNotContain(_log.Lines.Skip(before), l => l.Text.Contains("code=") && l.Text.Contains("cmd：4"));
        Assert.DoesNotContain(_log.Lines.Skip(before), l => l.Text.Contains("【接收】【1001_5】"));
        Assert.Equal(3, ran);
    }

    [Theory]
    [InlineData(-5, false, 0, false)]
    [InlineData(0, true, 0, true)]
    [InlineData(3, true, 0, false)]
    [InlineData(-5, true, 0, false)]
    public void FlyErrorCode_is_true_only_for_zero(int result, bool fly, int custom, bool expected)
    {
        Assert.Equal(expected, new GameCommandBase(1001).FlyErrorCode(result, fly, custom));
    }

    /// <summary>
    /// A dest of 0 gives way to selfDest. For module 1001 a small code such as -5 uses the shared
    /// prefix -1, while -10005 keeps 1001. The int.MinValue row matters because that value has no
    /// positive counterpart, so Math.Abs would throw on it.
    /// </summary>
    [Theory]
    [InlineData(1001, 0, -5, "-1_-5")]
    [InlineData(1001, 0, -10005, "1001_-10005")]
    [InlineData(0, 2001, 3, "2001_3")]
    [InlineData(2001, 0, -5, "2001_-5")]
    [InlineData(0, 1001, -12000, "1001_-12000")]
    [InlineData(0, 1001, int.MinValue, "1001_-2147483648")]
    public void Error_text_keys(int dest, int selfDest, int result, string key)
    {
        Assert.Equal(key, ErrorCodeManager.ErrorKey(dest, selfDest, result));
    }

    [Fact]
    public void Custom_decompress_lists_are_kept_per_module_and_command()
    {
        var m = new CommandBase(3003);
        var marks = new ArrayList { "a" };
        var parms = new ArrayList { "b" };
        // The lists go in through an instance but are read back through static lookups, as the
        // same objects and not as copies. A command without lists gives null.
        m.SetCustomDecompress(9, marks, parms);
        Assert.Same(parms, CommandBase.getCustomDecompress(3003, 9));
        Assert.Same(marks, CommandBase.customDecompressMarks(3003, 9));
        Assert.Null(CommandBase.getCustomDecompress(3003, 8));
    }
}
