using Orrin.Raylib;
using Xunit.Abstractions;

namespace Client.WindowTests;

/// <summary>
/// The siege battle in a real window of this process, opened by the main window's "攻城战" button clicked through the
/// X server: both sides' soldiers are drawn over the ground, and the battle moves between two screenshots.
/// </summary>
[Collection("Engine")]
public sealed class SiegeSceneWindowTests(ITestOutputHelper output)
{
    [WindowFact]
    public void The_siege_button_opens_the_battle_whose_two_sides_are_drawn_and_move_between_two_screenshots()
    {
        var run = new SiegeBattleWindowRun();
        run.Run(s => new WindowHost(s), output);
        var (red, _) = run.Measure(SiegeBattleWindowRun.IsAttacker);
        var (blue, _) = run.Measure(SiegeBattleWindowRun.IsDefender);
        var (_, changed) = run.Measure(_ => true);
        output.WriteLine($"attacker pixels {red}, defender pixels {blue}, changed {changed}");
        Assert.True(red > 150, $"too few attacker pixels: {red}");
        Assert.True(blue > 150, $"too few defender pixels: {blue}");
        Assert.True(changed > 300, $"only {changed} pixels changed between the two shots");
        foreach (var img in run.Shots) Assert.True(Pixels.Share(img, (31, 51, 41)) < 0.001, "the main window shows through the battle");
    }
}
