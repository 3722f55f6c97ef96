/*
 * Plays a whole sample battle from its Lua script and checks that it finishes, logs no warnings or
 * errors and repeats exactly for the same seed. Fight sets up a fresh Lua environment, starts the
 * script on a stage and steps engine, workers and script in turn until the script reports its end.
 * It then sums the battle up in one line of text, and the test compares the lines of two runs.
 */
using System.Globalization;
using Client.Samples.Siege;
using Client.Scenes.Siege;
using Client.Tests.LuaBridge;
using Xunit.Abstractions;

namespace Client.Tests.Scenes.Siege;

/// <summary>The sample's battle script on its stage, headless with the inline worker mode and a seeded random source.</summary>
[Collection("Engine")]
public sealed class SiegeBattleScriptTests(ITestOutputHelper output)
{
    const float Dt = 1f / 30;
    /// <summary>
    /// 7200 frames, or 240 seconds of battle. A battle that hits this limit reports "over False"
    /// and fails the test.
    /// </summary>
    const int MaxFrames = 30 * 240;

    /// <summary>Runs one battle to its end; what it came to, as text.</summary>
    static string Fight(int seed, ITestOutputHelper output)
    {
        using var env = new LuaTestEnv();
        // Inline mode and the seed are set before the script starts, since thread timing or other
        // random numbers would make two runs differ.
        ThreadMonoBehavior.InlineMode = true;
        SiegeRandom.Seed(seed);
        if (GameGlobalData.instance._luaData is null) GameGlobalData.instance.initLuaData();
        var stage = new SceneObject("stage").Add<SiegeSampleScene>();
        var battle = Assert.IsType<LuaTable>(env.Svr.start("LuaScript/Scenes/Siege/SiegeBattle.lua"));
        env.Fn("function(b, s) b:Begin(s) end").Call(battle, stage);
        var step = env.Fn("function(b, dt) b:Step(dt) return b.over, b.winner, b.deaths end");
        var frames = 0;
        object?[] state = [false, null, 0.0];
        var shots = 0;
        while (frames < MaxFrames)
        {
            env.Host.Step(Dt);
            // Copies the engine's time scale on each battle frame, before the workers and the
            // script take their step.
            TimeUtil.timeScale = Time.Scale;
            ThreadMonoBehavior.StaticUpdate();
            state = step.Call(battle, Dt)!;
            frames++;
            // Keeps the highest count seen, because the made count drops to zero when the bullet
            // pool is cleared.
            shots = Math.Max(shots, SiegeBulletBase.MadeCount("arrow") + SiegeBulletBase.MadeCount("stone"));
            if (state[0] is true) break;
        }
        // The winners celebrate a little while after the end.
        var won = frames;
        for (var i = 0; i < 60; i++)
        {
            env.Host.Step(Dt);
            ThreadMonoBehavior.StaticUpdate();
        }
        var celebrating = SceneObject.FindAll<SiegeCompatibleAnimatorBehavior>().Count(s => !s.isDead && s.curMotionString == "win");
        // Warnings count as errors here, so a single one fails the test.
        var errors = env.Snapshot().Count(l => l.Level >= LogLevel.Warning);
        var result = string.Create(CultureInfo.InvariantCulture, $"over {state[0]} winner {state[1]} at frame {won}, deaths {state[2]}, bullets made {shots}, celebrating {celebrating}, errors {errors}");
        output.WriteLine(result);
        foreach (var l in env.Snapshot().Where(l => l.Level >= LogLevel.Warning).Take(20)) output.WriteLine(l.Text);
        return result;
    }

    [Fact]
    public void The_sample_battle_runs_to_its_end_and_comes_out_the_same_twice()
    {
        var a = Fight(11, output);
        var b = Fight(11, output);
        Assert.StartsWith("over True winner ", a);
        Assert.Contains("errors 0", a);
        Assert.DoesNotContain("celebrating 0,", a);
        // Equal text means the same winner, end frame, deaths, bullets and celebrating soldiers.
        Assert.Equal(a, b);
    }
}
