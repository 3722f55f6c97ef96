/*
 * Drives the localize component from C# and from Lua, and reads the result back from the label it
 * sits beside. The constructor resets the shared language state and writes the same two keys in a
 * zh-CN and an en table, so a language switch shows as a different text. Labelled builds a root, a
 * label and the component, and steps one frame before the test acts. Dispose clears the shared
 * state again before the Lua environment is disposed.
 */
using System.Text;
using Client.LuaBridge;
using Client.Resources;
using Client.Tests.LuaBridge;
using Client.UI;
using Orrin;
using Orrin.UI;

namespace Client.Tests.UI;

/// <summary>The localize component and the manager as scripts use them: keys, parameters from Lua tables, fixed
/// texts, language changes under any UI root, and the language preference across runs.</summary>
[Collection("Engine")]
public sealed class LocalizeComponentTests : IDisposable
{
    readonly LuaTestEnv _env = new();

    public LocalizeComponentTests()
    {
        XLocalization.Preferences.Clear();
        XLocalizationManager.instance.ClearAllText();
        XLocalizationTextPath.ChangeLg("zh-CN");
        // The hello text carries a placeholder and bye has none, so tests can tell a kept
        // parameter from a plain text change.
        _env.Write("GameData/language_F/zh-CN/Words.txt", "key,zh-CN\nhello,你好[&0&]\nbye,再见\n");
        _env.Write("GameData/language_F/en/Words.txt", "key,en\nhello,Hello [&0&]\nbye,Bye\n");
    }

    public void Dispose()
    {
        XLocalizationManager.instance.ClearAllText();
        XLocalizationTextPath.ChangeLg("zh-CN");
        XLocalization.Preferences.Clear();
        EventManager.instance.Init();
        _env.Dispose();
    }

    (SceneObject go, UILabel label, XUILocalize loc) Labelled(string rootName = "Canvas", bool active = true)
    {
        // A root per call, named by the caller, lets one test hold labels under separate roots.
        var root = new UITestScene(rootName, camera: false, latePass: false).Root;
        var go = new SceneObject("Title");
        go.Transform.SetParent(root.Transform);
        var label = go.Add<UILabel>();
        var loc = go.Add<XUILocalize>();
        loc.fileName = "Words.txt";
        // The table name is set before this frame runs, and an inactive label is hidden after it,
        // so the component has had a frame while active.
        _env.Host.Step();
        if (!active) go.SetActive(false);
        return (go, label, loc);
    }

    /// <summary>
    /// The outer Lua table is the parameter list and each inner table one entry. In the second case
    /// {1,2} has the wrong length and is skipped, so 7 moves up into placeholder 1.
    /// </summary>
    [Theory]
    [InlineData("""return GameFrameWork.XLocalizationManager.instance:ReplaceTextLabel("a[&0&]b[&1&]", {{5},{"x"}})""", "a5bx")]
    [InlineData("""return GameFrameWork.XLocalizationManager.instance:ReplaceTextLabel("a[&0&]b[&1&]", {{5},{1,2},{7}})""", "a5b7")]
    [InlineData("""return GameFrameWork.XLocalizationManager.instance:GetValue("Words", "hello", {{"!"}})""", "你好!")]
    public void Parameters_given_as_Lua_tables_fill_the_placeholders(string code, string expected) =>
        Assert.Equal(expected, _env.Run(code));

    [Fact]
    public void Scripts_set_keys_parameters_and_fixed_texts_on_a_label()
    {
        var (_, label, loc) = Labelled();
        // Loads the text as a chunk, runs it to get the inner function and calls that with the
        // component, so script bodies can use it as c.
        var set = _env.Fn("function(c, code) return load(code)()(c) end");
        void Lua(string body) => set.Call(loc, "return function(c) " + body + " end");

        Lua("c:Text('hello')");
        Assert.Equal("你好[&0&]", label.Text);
        Lua("c:ReplaceTextLabel({{7}})");
        Assert.Equal("你好7", label.Text);
        Lua("c:ChangeKeyAndReplace('hello', {{'x'}})");
        Assert.Equal("你好x", label.Text);
        // A fixed text outranks keys: the Text call after it leaves the label at fixed. The empty
        // parameter list comes before the next key, which then shows.
        Lua("c:ReplaceTextString('fixed')");
        Lua("c:Text('Words', 'bye')");
        Assert.Equal("fixed", label.Text);
        Lua("c:ReplaceTextLabel({})");
        Lua("c:Text('bye')");
        Assert.Equal("再见", label.Text);
        Lua("c.value = 'direct'");
        Assert.Equal("direct", label.Text);
        Lua("c:Text('Absent', 'k')");
        // A table that cannot be found gives a visible marker built from the file name and the
        // key.
        Assert.Equal("missing!_Absent_k", label.Text);
        Assert.Equal("zh-CN", _env.Fn("function(c) return c.languageName end").Invoke(loc));
    }

    [Fact]
    public void A_language_change_refreshes_labels_under_every_root_and_keeps_their_parameters()
    {
        var (_, label, loc) = Labelled("Canvas A");
        var (_, other, otherLoc) = Labelled("Canvas B");
        // The parameter is given once, before the switch; Hello 3 shows that the component applies
        // it again to the English text.
        loc.ChangeKeyAndReplace("hello", [new object?[] { 3 }]);
        otherLoc.Text("bye");
        _env.Run("GameFrameWork.XLocalizationManager.instance:ChangeLg('en')");
        Assert.Equal("Hello 3", label.Text);
        Assert.Equal("Bye", other.Text);
    }

    [Fact]
    public void A_hidden_label_shows_the_new_language_when_shown_again()
    {
        var (go, label, loc) = Labelled();
        loc.Text("bye");
        go.SetActive(false);
        XLocalizationManager.instance.ChangeLg("en");
        // While inactive the label keeps its old text; it catches up on activation, with no
        // further call from the test.
        Assert.Equal("再见", label.Text);
        go.SetActive(true);
        Assert.Equal("Bye", label.Text);
        Assert.Equal("en", loc.languageName);
    }

    [Fact]
    public void The_language_preference_survives_a_restart()
    {
        LocalData.data.InitData();
        var table = new XLocalization("mem.txt") { loadFunction = _ => Encoding.UTF8.GetBytes("key,French\nk,v\n") };
        // Set makes French the chosen language, which the second half expects to find in the local
        // store.
        table.Set("French", new Dictionary<string, string> { ["k"] = "v" });

        // A new run: nothing kept in memory, the local store read again from disk.
        XLocalization.Preferences.Clear();
        // Dropping the loaded file makes InitData read the store again instead of reusing what is
        // in memory.
        LocalData.data.localFile = null;
        LocalData.data.InitData();
        // Remembers the log length, so that just the lines written after the simulated restart are
        // searched.
        var mark = _env.Snapshot().Length;
        var again = new XLocalization("mem.txt") { loadFunction = _ => Encoding.UTF8.GetBytes("key,French\nk,v\n") };
        Assert.Equal("v", again.Get("k"));
        Assert.DoesNotContain(_env.Snapshot().Skip(mark), l => l.Text.Contains("Language not found", StringComparison.Ordinal));
        Assert.Equal("French", again.language);
    }
}
