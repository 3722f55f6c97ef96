/*
 * Checks how animation event messages become named events: the text is split at underscores, then
 * sent either for the relay's own object or globally.
 */
namespace Client.Tests.Shell;

[Collection("Engine")]
public sealed class AnimationEventDispathTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose()
    {
        // The event manager is a shared instance, so it is initialised again before the host ends,
        // to keep this test's handlers out of the next one.
        EventManager.instance.Init();
        _host.Dispose();
    }

    [Theory]
    [InlineData("A_B_C", "A", new[] { "B", "C" })]
    [InlineData("A__B", "A", new[] { "", "B" })]
    [InlineData("ToggleAction_Walk", "ToggleAction", new[] { "Walk" })]
    [InlineData("Alone", "Alone", new string[0])]
    [InlineData("", "", new string[0])]
    public void Messages_split_into_a_name_and_a_list_of_arguments(string message, string name, string[] args)
    {
        var (n, a) = AnimationEventDispath.Split(message);
        Assert.Equal(name, n);
        Assert.Equal(args, a);
    }

    [Fact]
    public void The_targeted_relay_reaches_only_listeners_of_its_object_and_the_global_one_reaches_all()
    {
        var relayObject = new SceneObject("Relay");
        var relay = relayObject.Add<AnimationEventDispath>();
        var heard = new List<string>();
        EventManager.instance.AddHandler("ToggleAction", (s, t, a) => heard.Add("filtered:" + string.Join(",", (List<string>)a![0]!)), relayObject);
        EventManager.instance.AddHandler("ToggleAction", (s, t, a) => heard.Add("open"));
        relay.AnimatorEvent("ToggleAction_Walk");
        relay.AnimatorEventGlobal("ToggleAction_Run");
        // The global event also reaches the handler bound to an object; the targeted one skips the
        // unbound handler.
        Assert.Equal(["filtered:Walk", "filtered:Run", "open"], heard);
    }
}
