/*
 * Runs Lua against the shooting classes, first call by call and then as a whole recorded game.
 * `Env` prepares a script environment with the content these scenes load and resets the shared
 * statics. The first two tests pass C# objects into a Lua function and compare what it returns
 * with the state of those objects. `Session` starts the scene, feeds it `Recording` and returns
 * the end state as text, which the last test compares between two runs.
 */
using Client.Samples.Shooting;
using Client.Scenes.Shooting;
using Client.Tests.LuaBridge;

namespace Client.Tests.Scenes;

/// <summary>Scripts drive the shooting game through its listed names; a recorded session replays to the same end.</summary>
[Collection("Engine")]
public sealed class ShootingLuaTests
{
    /// <summary>
    /// A Lua environment whose built-in folder also has the shaders, the physics layer matrix and the baked soldier
    /// the GPU-skinned monsters wear.
    /// </summary>
    static LuaTestEnv Env()
    {
        var env = new LuaTestEnv();
        // The soldier is taken from the build output and the other two folders from the
        // repository, so the content has to be built before these tests run.
        var soldier = Path.Combine(BuiltContent.Output, "builtin", "Animations", "Soldier");
        foreach (var (from, dir) in new[]
                 {
                     (Path.Combine(BuiltContent.RepoRoot, "content", "Builtin", "Settings"), "Settings"),
                     (Path.Combine(BuiltContent.RepoRoot, "content", "Builtin", "Shaders"), "Shaders"),
                     (soldier, Path.Combine("Animations", "Soldier")),
                 })
        {
            var to = Path.Combine(env.Builtin, dir);
            Directory.CreateDirectory(to);
            // Copies only the files directly in the folder, replacing any already there. A missing
            // source folder throws here, which stops the test before a scene loads with half its
            // content.
            foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), true);
        }
        ShootingStatics.Reset();
        ShootingLayerAndTags.InitLayer();
        return env;
    }

    [Fact]
    public void Scripts_reach_the_layers_units_checks_bullets_and_figures_by_their_listed_names()
    {
        using var env = Env();
        var hero = ShootingTemplates.Hero(Vector3.Zero, out var weapon);
        var monster = ShootingTemplates.Monster("M", new Vector3(3, 0, 0));
        var bullet = ShootingTemplates.HomingBullet(ShootingLayerAndTags.layerPlayerBullets, Color.White);
        // `fired` starts as "none", so the result shows whether the handler ran and with which
        // kind. `InitLayer` is called a second time from the script, and the layer numbers must
        // still match.
        var r = env.Fn("""
            function(hero, weapon, monster, bullet)
                ShootingLayerAndTags.InitLayer()
                local fired = "none"
                weapon.onFireHandler = function(p, kind, h) fired = tostring(kind) end
                weapon.myBullet = bullet
                hero:EquipWeapon(weapon)
                hero:ChangeStrafing(true, 0)
                hero:Fire()
                hero:Fire()
                monster:SetAnimState(0, 2, 1.5)
                monster.isSuperArmor = true
                local check = CheckDistanceData()
                check.checkDistance = 4
                bullet:InitBullet(weapon)
                bullet:ReadyShot(weapon.bulletShotObj, nil, Orrin.Vector3(0, 0, 0))
                bullet:ChangeTarget(-1)
                return ShootingLayerAndTags.layerWall, fired, monster:GetAnimState(0, 2), check.checkDistance, ShootingLayerAndTags.LAYER_IIEMS
            end
            """).Call(hero, weapon, monster, bullet)!;
        // Lua numbers can arrive as integers or as floating point, so they are converted before
        // comparing instead of being cast.
        Assert.Equal((long)ShootingLayerAndTags.layerWall, Convert.ToInt64(r[0], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal("homing", r[1]);
        Assert.Equal(1.5, Convert.ToDouble(r[2], System.Globalization.CultureInfo.InvariantCulture), 3);
        Assert.Equal(4.0, Convert.ToDouble(r[3], System.Globalization.CultureInfo.InvariantCulture), 3);
        Assert.Equal("ShootingItems", r[4]);
        Assert.True(monster.isSuperArmor);
        Assert.True(bullet.isParked);
    }

    [Fact]
    public void Scripts_set_a_monster_class_s_colours_apart_from_the_other_class_and_a_monster_s_settings_reach_what_it_does()
    {
        using var env = Env();
        var monster = ShootingTemplates.Monster("M", new Vector3(3, 0, 0));
        // Each colour is set on one class and read from the other: blue goes to
        // `MonsterBase.hitColor` and is read on `MonsterGpuSkin`, green the opposite way for the
        // glow. Both reads must give 0, which they would not if the classes shared the field.
        var r = env.Fn("""
            function(monster)
                MonsterBase.hitColor = Orrin.Color(0, 0, 1, 1)
                MonsterGpuSkin.fadeGlowColor = Orrin.Color(0, 1, 0, 1)
                monster.hitEffectTime = 0.5
                monster.fadePercentRange = 0.25
                return MonsterGpuSkin.hitColor.b, MonsterBase.fadeGlowColor.g, monster.hitEffectTime
            end
            """).Call(monster)!;
        Assert.Equal([0.0, 0.0, 0.5], r.Select(v => Convert.ToDouble(v, System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(new Color(0, 0, 1, 1), MonsterBase.hitColor);
        Assert.Equal(new Color(1, 0, 0, 1), MonsterGpuSkin.hitColor);
        // What the script sets on the monster has to arrive in its core, the object these two
        // figures are checked on.
        Assert.Equal(0.5f, monster.core.hitEffectTime);
        Assert.Equal(0.25f, monster.core.fadePercentRange);
        // The colours are static and would leak into later tests; the reset must restore both
        // classes, red for the hit and black for the glow.
        ShootingStatics.Reset();
        Assert.Equal(new Color(1, 0, 0, 1), MonsterBase.hitColor);
        Assert.Equal(new Color(0, 0, 0, 1), MonsterGpuSkin.fadeGlowColor);
    }

    /// <summary>Walk up, then strafe and fire every third of a second, turning now and then: about twenty seconds.</summary>
    const string Recording = """
        function()
            local rec = { { frames = 20, mz = 1 }, { frames = 15, mx = -1 } }
            for i = 1, 55 do
                table.insert(rec, { frames = 10, strafe = true, fire = true, mx = (i % 6 == 0) and 1 or 0, toggle = (i == 30) })
            end
            table.insert(rec, { frames = 30, mx = 1, mz = -1 })
            return rec
        end
        """;

    /// <summary>The session's end state, and the kinds of monster bullets killed (read every frame: the dead are reused).</summary>
    static (string State, string Killed) Session()
    {
        using var env = Env();
        var root = new SceneObject("ShootingSceneRoot");
        // Activation starts the scene, and the state must exist straight afterwards, before any
        // frame is stepped.
        root.SetActive(false);
        var scene = root.Add<ShootingScene>();
        root.SetActive(true);
        Assert.NotNull(scene.GameState);
        var recording = env.Fn(Recording).Call()![0];
        scene.Call("Play", scene.GameState, recording);
        // A sorted set makes the joined names independent of the order in which monsters died and
        // of how many did.
        var killed = new SortedSet<string>();
        // The recording lasts 20 + 15 + 55 × 10 + 30 = 615 frames, about 20.5 s at 30 a second, so
        // 620 plays it out with five to spare.
        for (var i = 0; i < 620; i++)
        {
            env.Host.Step(1, 1 / 30.0);
            foreach (var m in scene.Monsters)
                if (!m.isAlive) killed.Add(m.GetType().Name);
        }
        // Read before the root is destroyed, since the state belongs to the running scene. The two
        // steps after the destruction let the teardown run while the environment still exists.
        var state = (string)scene.Call("State", scene.GameState)![0]!;
        Assert.DoesNotContain(env.Logs, l => l.Level == LogLevel.Error);
        EngineObject.Destroy(root);
        env.Host.Step(2, 1 / 30.0);
        return (state, string.Join(" ", killed));
    }

    [Fact]
    public void A_recorded_session_ends_in_the_same_state_twice_with_monsters_hit()
    {
        var (first, killed) = Session();
        // The second run gets a new environment and reset statics, so a difference means that
        // something outside the recording affects the game.
        var (second, _) = Session();
        Assert.Equal(first, second);
        // The sixth space-separated field of the state text is the hit count, so a change to that
        // text's layout has to be followed here.
        var hits = int.Parse(first.Split(' ')[5], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(hits > 0, first);
        // Two runs in which nothing happened would also be equal; a hero who left the origin and a
        // hit count above zero rule that out.
        Assert.DoesNotContain("hero(0.00,0.00)", first);
        // Both kinds of monster came, and bullets killed at least one of each.
        Assert.Contains("GpuMonster", first);
        Assert.Equal("MonsterBase MonsterGpuSkin", killed);
    }
}
