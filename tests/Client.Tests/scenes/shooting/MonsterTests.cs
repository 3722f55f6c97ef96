/*
 * Takes one template monster through spawning, hits, death and reuse, and reads the outcome from
 * its skin materials, its agent and the flags of its core. The constructor lays the floor, puts
 * the hero at the origin and hooks the handlers that fill `_shows` and `_events`. Tests then call
 * `Spawn` and mostly step 20 frames, so that the delayed appearance is over before the hit or the
 * death. Frame counts stand for time: a frame is 0.02 s, so 50 frames make one second, and the
 * counts sit just before or just after the moment being checked.
 */
using Client.Samples.Shooting;
using Client.Scenes.Shooting;
using Orrin.Rendering;

namespace Client.Tests.Scenes;

/// <summary>Monsters: the delayed appearance, hit flashes and knock-backs, death and its fade, reuse.</summary>
[Collection("Engine")]
public sealed class MonsterTests : ShootingFixture
{
    readonly SceneObject _hero = new("Hero");
    readonly MonsterBase _m;
    readonly List<string> _events = new();
    int _shows;
    static readonly int ColorId = Shader.IdOf("_Color");
    static readonly int FadeId = Shader.IdOf("_FadeColor");

    public MonsterTests()
    {
        Floor();
        _hero.Transform.Position = new Vector3(0, 0, 0);
        _m = ShootingTemplates.Monster("M", new Vector3(0, 0, 0));
        _m.isDoLookAt = false;
        _m.onSkinShowHandler = p => _shows++;
        _m.onDeadEndHandler = p => _events.Add("end");
        Frame();
    }

    /// <summary>
    /// These look the material up on each use, so they follow the list; index 0 is the normal skin
    /// and index 1 the one worn during the death fade.
    /// </summary>
    Renderer Skin => _m.skinMatList!.Renderer!;
    Material Normal => _m.skinMatList!.materials[0]!;
    Material FadeMat => _m.skinMatList!.materials[1]!;

    /// <summary>
    /// Places the monster 6 units from the hero and starts the wait before it shows. Calling it
    /// again on the same monster is how reuse is tested.
    /// </summary>
    void Spawn()
    {
        _m.InitBesideTarget(_hero.Transform, 6, null, 0);
    }

    [Fact]
    public void A_monster_appears_hidden_on_the_ring_and_shows_0_2_s_later()
    {
        var t0 = Time.Elapsed;
        Spawn();
        Assert.Equal(6, Vector3.Distance(_m.Transform.Position, _hero.Transform.Position), 1);
        Assert.False(Skin.Enabled);
        Assert.False(_m.myAgent!.Enabled);
        Assert.Equal(ShootingLayerAndTags.layerMonsters, _m.SceneObject.Layer);
        // Nine frames are 0.18 s, still hidden; two more make 0.22 s, past the limit. Leaving a
        // frame on either side keeps the check clear of rounding at exactly 0.2 s.
        Frame(9);
        Assert.False(_m.isInitSkinShow, (Time.Elapsed - t0).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Frame(2);
        Assert.True(_m.isInitSkinShow);
        Assert.True(Skin.Enabled);
        Assert.True(_m.myAgent.Enabled);
        Assert.Equal(1, _shows);
    }

    [Fact]
    public void Shown_it_chases_the_hero()
    {
        Spawn();
        // Two seconds, less the 0.2 s of waiting, in which the monster has to close at least 3.5
        // of the 6 units.
        Frame(100);
        Assert.True(Vector3.Distance(_m.Transform.Position, _hero.Transform.Position) < 2.5f);
    }

    [Fact]
    public void A_hit_without_impulse_flashes_red_and_back_but_keeps_moving()
    {
        Spawn();
        Frame(20);
        _m.OnHit(Vector3.Zero);
        // At 0.1 s the flash is near full red; six frames later, at 0.22 s, it has to be over and
        // the colour back to its starting value.
        Frame(5);
        Assert.True(Normal.GetColor(ColorId).r > 0.9f);
        Assert.False(_m.myAgent!.Stopped);
        Frame(6);
        Assert.False(_m.core.IsGetHit);
        Assert.Equal(MonsterBase.initColor, Normal.GetColor(ColorId));
    }

    [Fact]
    public void A_second_hit_within_the_flash_starts_it_again()
    {
        Spawn();
        Frame(20);
        _m.OnHit(Vector3.Zero);
        Frame(8);
        _m.OnHit(Vector3.Zero);
        Frame(1);
        // One frame after the second hit the red is low again, so the flash began anew instead of
        // carrying on from 0.16 s. Nine frames after that hit it still runs, though 0.34 s have
        // passed since the first.
        Assert.True(Normal.GetColor(ColorId).r < 0.3f, Normal.GetColor(ColorId).ToString());
        Frame(8);
        Assert.True(_m.core.IsGetHit);
    }

    [Fact]
    public void A_knock_back_stops_the_monster_for_0_1_s_then_it_resumes_with_its_velocity()
    {
        Spawn();
        Frame(40);
        var before = _m.Transform.Position;
        // The impulse points straight away from the hero with length 3, so the distance to the
        // hero must grow while it lasts. Three frames (0.06 s) fall inside the knock-back and six
        // (0.12 s) after it.
        _m.OnHit((before - _hero.Transform.Position).Normalized * 3);
        Assert.True(_m.myAgent!.Stopped);
        Frame(3);
        Assert.True(Vector3.Distance(_m.Transform.Position, _hero.Transform.Position) > Vector3.Distance(before, _hero.Transform.Position));
        Frame(3);
        Assert.False(_m.core.IsHitImpluse);
        Assert.False(_m.myAgent.Stopped);
    }

    [Fact]
    public void The_knock_back_ends_with_the_agent_moving_at_its_velocity_from_before_the_hit()
    {
        _hero.Transform.Position = new Vector3(0, 0, 12);
        _m.InitBesideTarget(_hero.Transform, 10, new List<object> { 3.0 }, 0);
        // 0.8 s lets the agent get up to speed after it appears; with a slow agent the comparison
        // with `saved` would prove little, hence the check on the magnitude.
        Frame(40);
        var agent = _m.myAgent!;
        var saved = agent.Velocity;
        Assert.True(saved.Magnitude > 2, "not running yet: " + saved);
        _m.OnHit(new Vector3(0.5f, 0, 0));
        var seen = new List<Vector3>();
        // Waits at most 8 frames (0.16 s) for the knock-back to end and the agent to go on. The
        // velocities in `seen` serve only the failure message.
        for (var i = 0; i < 8; i++)
        {
            Frame();
            seen.Add(agent.Velocity);
            if (!_m.core.IsHitImpluse && !agent.Stopped) break;
        }
        Assert.False(agent.Stopped);
        Frame();
        Assert.True(Vector3.Distance(saved, agent.Velocity) < 0.3f, $"saved {saved}, then {string.Join(" ", seen)} and {agent.Velocity}");
    }

    [Fact]
    public void Super_armour_flashes_without_knock_back_or_death_impulse()
    {
        // Set before spawning, so the setting also has to survive `InitBesideTarget`.
        _m.isSuperArmor = true;
        Spawn();
        Frame(20);
        _m.OnHit(new Vector3(5, 0, 0));
        Assert.True(_m.core.IsGetHit);
        Assert.False(_m.core.IsHitImpluse);
        _m.Dead(new Vector3(5, 0, 0));
        Assert.Equal(Vector3.Zero, _m.SceneObject.Get<Orrin.Physics.RigidBody>()!.Velocity);
    }

    [Fact]
    public void Killed_before_it_shows_it_is_shown_but_neither_moves_nor_tells_the_scripts()
    {
        Spawn();
        // Death comes at 0.06 s, before the 0.2 s appearance; ten more frames reach 0.26 s, when
        // the appearance has come due on a dead monster.
        Frame(3);
        _m.Dead(Vector3.Zero);
        Frame(10);
        Assert.True(_m.isInitSkinShow);
        Assert.True(Skin.Enabled);
        Assert.Equal(0, _shows);
        Assert.False(_m.myAgent!.HasPath);
    }

    [Fact]
    public void Death_glows_from_2_8_s_switches_to_the_fade_skin_at_3_s_and_ends_at_3_4_s()
    {
        // A glow with full red makes its rise readable in the red channel.
        MonsterBase.fadeGlowColor = new Color(1, 0.5f, 0, 1);
        Spawn();
        Frame(20);
        _m.Dead(Vector3.Zero);
        Assert.Equal(ShootingLayerAndTags.layerTransparentFX, _m.SceneObject.Layer);
        // The steps add up to 139 frames (2.78 s, no glow yet), 145 (2.9 s, glowing), 151 (3.02 s,
        // fade skin), 168 (3.36 s, not ended) and 172 (3.44 s, ended).
        Frame(139);
        Assert.Equal(MonsterBase.initColor, Normal.GetColor(ColorId));
        Frame(6);
        Assert.True(Normal.GetColor(ColorId).r > 0.2f, "glowing");
        Frame(6);
        Assert.Same(FadeMat, Skin.SharedMaterial);
        Frame(17);
        Assert.Empty(_events);
        Frame(4);
        Assert.Equal(["end"], _events);
        Assert.False(_m.SceneObject.ActiveSelf);
        Assert.Same(Normal, Skin.SharedMaterial);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 0.5f)]
    public void The_fade_alpha_falls_by_the_range_over_0_4_s(float range, float last)
    {
        _m.fadePercentRange = range;
        Spawn();
        Frame(20);
        _m.Dead(Vector3.Zero);
        var alphas = new List<float>();
        // Stops at the end event, with 200 frames (4 s) as a bound. Alpha is sampled only while
        // fading, so the reset to 1 at the end stays out of the list.
        for (var i = 0; i < 200 && _events.Count == 0; i++)
        {
            Frame();
            if (_m.core.IsFade) alphas.Add(FadeMat.GetColor(FadeId).a);
        }
        // The first fading frame switches the skin; the alpha falls from the next.
        Assert.Equal(1f - 0.02f / 0.4f * range, alphas[1], 2);
        Assert.Equal(last, alphas[^1], 1);
        Assert.Equal(1f, FadeMat.GetColor(FadeId).a);
    }

    [Fact]
    public void A_monster_taken_again_mid_fade_goes_through_its_whole_next_death()
    {
        Spawn();
        Frame(20);
        _m.Dead(Vector3.Zero);
        // 3.2 s is inside the fade, which runs from 3 s to 3.4 s. A timer left over from this
        // death would end the next one early, so 2 s into the second death there must be no fade
        // and no event, and by 3.6 s exactly one.
        Frame(160);
        Assert.True(_m.core.IsFade);
        Spawn();
        Frame(20);
        Assert.False(_m.core.IsFade);
        _m.Dead(Vector3.Zero);
        Frame(100);
        Assert.Empty(_events);
        Assert.False(_m.core.IsFade);
        Frame(80);
        Assert.Equal(["end"], _events);
    }

    [Fact]
    public void A_monster_destroyed_before_it_shows_is_not_called_afterwards()
    {
        Spawn();
        // The appearance is still pending here; 20 frames (0.4 s) carry the clock well past the
        // moment it would have run.
        EngineObject.Destroy(_m.SceneObject);
        Frame(20);
        Assert.Equal(0, _shows);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void Bullets_owned_by_a_monster_report_their_hits_to_the_scripts()
    {
        var seen = new List<string>();
        // `luaParam` comes back as the handler's first argument, which is how a script tells whose
        // bullet hit.
        _m.luaParam = "m";
        _m.onBulletDamageHandler = (p, b, i, t) => seen.Add(p + " " + t.Name);
        var b = ShootingTemplates.ArcBullet(ShootingLayerAndTags.layerMonsterBullets, Color.White);
        _m.BulletDamage(b, Vector3.Zero, _hero);
        Assert.Equal(["m Hero"], seen);
    }
}
