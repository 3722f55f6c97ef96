using Client.LuaBridge;
using Orrin;
using Orrin.UI;

namespace Client.Tests.LuaBridge;

/// <summary>
/// Texts between scripts and the framework: every text arrives exactly as the script wrote it, however many
/// texts pass, and the per-frame pattern of a script (a label's text set and read, the same member names on
/// every call) costs no allocation.
/// </summary>
[Collection("Engine")]
public sealed class LuaTextTests : IDisposable
{
    readonly LuaTestEnv _env = new();
    readonly SceneObject _obj = new("Label");
    readonly UILabel _label;

    public LuaTextTests() => _label = _obj.Add<UILabel>();

    public void Dispose()
    {
        EngineObject.Destroy(_obj);
        _env.Dispose();
    }

    public static TheoryData<string, string> Texts => new()
    {
        { "'plain'", "plain" },
        { "''", "" },
        { "'登录中……\\n服务器时间'", "登录中……\n服务器时间" },
        { "'a\\0b'", "a\0b" },
        { "string.rep('长', 200)", new string('长', 200) },
        { "string.rep('x', 5000)", new string('x', 5000) },
        { "42", "42" },
        { "2.5", "2.5" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_text_set_from_a_script_arrives_as_written_and_reads_back_the_same(string lua, string expected)
    {
        _env.Fn("function(lab) lab.Text = " + lua + " end").Call(_label);
        Assert.Equal(expected, _label.Text);
        Assert.Equal(true, _env.Fn("function(lab) return lab.Text == " + lua + " .. '' end").Call(_label)![0]);
    }

    [Fact]
    public void Many_different_texts_each_arrive_as_their_own()
    {
        // More texts than the bridge remembers, so that remembered ones are replaced and slots are shared.
        var set = _env.Fn("function(lab, i) lab.Text = 'item ' .. i .. (i % 3 == 0 and '' or ' 道具') end");
        for (var i = 0; i < 5000; i++)
        {
            set.Call(_label, i);
            Assert.Equal("item " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + (i % 3 == 0 ? "" : " 道具"), _label.Text);
        }
    }

    [Fact]
    public void Setting_and_reading_an_unchanged_text_every_frame_allocates_nothing()
    {
        // Built anew by the script each time, as a window refreshing its label from its data does.
        var frame = _env.Fn("""
            function(lab, n)
                local lines = { '第一行', 'second line', tostring(7) }
                for _ = 1, n do
                    lab.Text = table.concat(lines, '\n')
                    local shown = lab.Text
                end
            end
            """);
        frame.Call(_label, 10);
        var once = Allocated(() => frame.Call(_label, 1));
        var many = Allocated(() => frame.Call(_label, 1001));
        // The call itself allocates its argument array; the thousand set-and-read rounds add nothing.
        Assert.Equal(once, many);
        Assert.Equal("第一行\nsecond line\n7", _label.Text);
    }

    static long Allocated(Action a)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        a();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
