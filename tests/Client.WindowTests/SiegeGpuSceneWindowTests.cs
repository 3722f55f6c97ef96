using Client.Samples.Siege;
using Orrin.Raylib;
using Xunit.Abstractions;

namespace Client.WindowTests;

/// <summary>
/// The siege battle with every soldier and the boss on GPU-skinning players, in a real window: the soldiers' red
/// tabards are drawn and move between two screenshots, the defenders carry their blue flags and the boss its purple.
/// </summary>
[Collection("Engine")]
public sealed class SiegeGpuSceneWindowTests(ITestOutputHelper output)
{
    /// <summary>The soldier's red tabard, lit or in shade.</summary>
    static bool IsTabard((int R, int G, int B) p) => p.R > 90 && p.R > 2 * p.G && p.R > 2 * p.B;
    /// <summary>The boss's purple flag.</summary>
    static bool IsBossFlag((int R, int G, int B) p) => p.R > 70 && p.B > 80 && p.G * 1.8 < Math.Min(p.R, p.B);

    [WindowFact]
    public void On_the_GPU_backend_the_soldiers_and_the_boss_are_drawn_skinned_and_move()
    {
        var saved = SiegeSampleScene.soldierBackend;
        var run = new SiegeBattleWindowRun();
        try
        {
            SiegeSampleScene.soldierBackend = "gpu";
            run.Run(s => new WindowHost(s), output);
        }
        finally
        {
            SiegeSampleScene.soldierBackend = saved;
        }
        Assert.Equal(["SiegeArmyBehavior", "SiegeBossBehavior"], run.SoldierKinds);
        var (tabard, tabardChanged) = run.Measure(IsTabard);
        var (blue, _) = run.Measure(SiegeBattleWindowRun.IsDefender);
        var (boss, _) = run.Measure(IsBossFlag);
        output.WriteLine($"tabard pixels {tabard} ({tabardChanged} changed), defender flag pixels {blue}, boss flag pixels {boss}");
        Assert.True(tabard > 1500, $"the soldiers show in too few pixels: {tabard}");
        Assert.True(tabardChanged > tabard / 10, $"only {tabardChanged} of the soldiers' pixels changed between the two shots");
        Assert.True(blue > 100, $"too few defender flag pixels: {blue}");
        Assert.True(boss > 60, $"too few boss flag pixels: {boss}");
        foreach (var img in run.Shots) Assert.True(Pixels.Share(img, (31, 51, 41)) < 0.001, "the main window shows through the battle");
    }
}
