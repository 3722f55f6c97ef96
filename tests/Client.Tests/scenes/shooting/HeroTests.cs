/*
 * Plays the hero through movement, strafing, aiming, firing, wall contact, knock-back and the
 * damage effect. The constructor equips a weapon whose handlers write to _calls, so the order of
 * raising and firing can be compared as text. Frame advances physics and hero together by Dt, 0.02
 * s, and the frame counts are chosen to land just before or just after a time limit.
 * ChangeStrafing takes its time from the caller, so the interval tests need no frames.
 */
using Client.Samples.Shooting;
using Client.Scenes.Shooting;
using Orrin.Animation;

namespace Client.Tests.Scenes;

/// <summary>The hero: movement and its smoothing, strafing and aiming, firing, walls, impulses and the damage effect.</summary>
[Collection("Engine")]
public sealed class HeroTests : ShootingFixture
{
    readonly HeroHuman _hero;
    readonly WeaponBase _weapon;
    readonly List<string> _calls = new();

    public HeroTests()
    {
        Box("Floor", new Vector3(0, -0.05f, 0), new Vector3(40, 0.1f, 40), ShootingLayerAndTags.layerFloor);
        _hero = ShootingTemplates.Hero(Vector3.Zero, out _weapon);
        _weapon.luaParam = "w";
        // Both handlers write to one list, which keeps the order between aiming changes and shots.
        _weapon.onChangeAiming = (p, v) => _calls.Add("aim " + v);
        _weapon.onFireHandler = (p, kind, h) => _calls.Add("fire " + (kind ?? "none"));
        // The weapon is equipped before the components are set up, and one frame then runs so that
        // tests start from a settled hero.
        _hero.EquipWeapon(_weapon);
        _hero.InitHeroComponent();
        Frame();
    }

    /// <summary>
    /// The limit of 0.5 s is inclusive: a change 0.4 s after the last is refused and the hero keeps
    /// strafing, one at exactly 0.5 s goes through.
    /// </summary>
    [Theory]
    [InlineData(0.4f, false)]
    [InlineData(0.5f, true)]
    public void A_strafing_change_needs_the_interval_since_the_last(float after, bool accepted)
    {
        _hero.ChangeStrafing(true, 10);
        _hero.ChangeStrafing(false, 10 + after);
        Assert.Equal(!accepted, _hero.isStrafing);
    }

    [Fact]
    public void The_same_strafing_value_is_ignored_and_does_not_renew_the_interval()
    {
        _hero.ChangeStrafing(true, 10);
        // If this repeat renewed the interval, the change at 10.5 would come only 0.2 s later and
        // be refused.
        _hero.ChangeStrafing(true, 10.3f);
        _hero.ChangeStrafing(false, 10.5f);
        Assert.False(_hero.isStrafing);
    }

    [Fact]
    public void The_animator_hears_the_new_strafing_value_also_when_strafing_ends()
    {
        var anim = _hero.roleAnim!;
        _hero.ChangeStrafing(true, 10);
        Assert.True(anim.GetBool("Strafing"));
        _hero.ChangeStrafing(false, 11);
        Assert.False(anim.GetBool("Strafing"));
    }

    [Fact]
    public void Fire_while_strafing_first_raises_the_weapon_then_fires()
    {
        // Without strafing a shot does nothing, not even raise the weapon, so the list stays
        // empty.
        _hero.Fire();
        Assert.Empty(_calls);
        _hero.ChangeStrafing(true, 0);
        // The first call while strafing only raises the weapon; it takes a second call to fire.
        _hero.Fire();
        Assert.Equal(["aim True"], _calls);
        _hero.Fire();
        Assert.Equal(["aim True", "fire none"], _calls);
        Assert.True(_hero.roleAnim!.GetBool("Aiming"));
    }

    [Fact]
    public void Aiming_drops_three_seconds_after_it_began_even_when_firing_meanwhile()
    {
        _hero.ChangeStrafing(true, 0);
        _hero.Fire();
        Frame(100);
        _hero.Fire();
        // 149 frames are 2.98 s after aiming began, and two more make 3.02 s. If the shot at 2 s
        // renewed the timer, aiming would last until about 5 s.
        Frame(49);
        Assert.True(_hero.isAiming);
        Frame(2);
        Assert.False(_hero.isAiming);
        Assert.Equal("aim False", _calls[^1]);
    }

    [Fact]
    public void After_a_stop_the_magnitude_decays_to_exactly_zero_with_zero_velocity()
    {
        _hero.MoveDirect(new Vector3(0, 0, 1), 6);
        Frame(50);
        // Exact equality: the smoothing must arrive at its goal and not merely approach it.
        Assert.Equal(1.5f, _hero.inputMagnitude);
        Assert.Equal(6, _hero.rigidBody!.Velocity.z, 3);
        _hero.StopMove();
        var seen = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            Frame();
            seen.Add(_hero.inputMagnitude);
        }
        Assert.Equal(0f, seen[^1]);
        // Pairs each value with the next, so a single rise anywhere in the decay fails the test.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second <= p.First));
        Assert.Equal(Vector3.Zero, _hero.rigidBody.Velocity);
    }

    [Fact]
    public void A_move_at_speed_zero_while_still_moving_writes_no_broken_velocity()
    {
        _hero.MoveDirect(new Vector3(1, 0, 0), 6);
        Frame(10);
        // The hero still has speed from the first move when a direction arrives with speed 0. A
        // ratio between the two could become NaN, which would spread from velocity into position.
        _hero.MoveDirect(new Vector3(1, 0, 0), 0);
        Frame(10);
        var v = _hero.rigidBody!.Velocity;
        Assert.True(float.IsFinite(v.x) && float.IsFinite(v.z), v.ToString());
        Assert.True(float.IsFinite(_hero.Transform.Position.x));
    }

    [Fact]
    public void Walking_turns_the_hero_toward_the_move_direction_and_feeds_the_locomotion_values()
    {
        _hero.MoveDirect(new Vector3(1, 0, 0), 4);
        Frame(150);
        // A dot product above 0.95 means within about 18 degrees of the move direction.
        Assert.True(Vector3.Dot(_hero.Transform.Forward, Vector3.Right) > 0.95f, _hero.Transform.Forward.ToString());
        // Full speed for 3 s would cover 12 units, so 5 leaves room for turning and speeding up.
        Assert.True(_hero.Transform.Position.x > 5);
        Assert.True(_hero.roleAnim!.GetFloat("InputMagnitude") > 0.9f);
    }

    [Fact]
    public void Strafing_faces_the_focused_monster_whatever_the_move_direction()
    {
        var monster = new SceneObject("M");
        monster.Transform.Position = new Vector3(-5, 0, 0);
        _hero.FocusMonster(monster.Transform);
        _hero.ChangeStrafing(true, 0);
        _hero.MoveDirect(new Vector3(0, 0, 1), 3);
        Frame(60);
        // Measured from where the hero is now, since it has moved along z and the direction to the
        // monster has changed.
        var toMonster = (monster.Transform.Position - _hero.Transform.Position).Normalized;
        Assert.True(Vector3.Dot(_hero.Transform.Forward, new Vector3(toMonster.x, 0, toMonster.z).Normalized) > 0.95f);
    }

    /// <summary>
    /// Pairs of input angle and expected angle. The second has no sign, because it is used only for
    /// the length; the side is checked through the sign of x.
    /// </summary>
    public static TheoryData<float, float> SlideAngles => new() { { 0, 0 }, { 30, 30 }, { -30, 30 }, { 80, 80 }, { -80, 80 } };

    [Theory]
    [MemberData(nameof(SlideAngles))]
    public void The_wall_slide_runs_along_the_wall_toward_the_input_side(float angle, float expectedDegrees)
    {
        // The wall pushes back along −z; the input leans angle degrees off straight into it.
        var impulse = new Vector3(0, 0, -2);
        var dir = ShootingMath.TurnUp(Vector3.Forward, angle);
        var slide = ShootingMath.WallSlide(impulse, dir);
        // Impulse length 2 times the sine times 0.02: 30 degrees gives 0.02, 80 degrees about
        // 0.039, and head-on input gives 0.
        Assert.Equal(2 * MathF.Sin(expectedDegrees * MathF.PI / 180) * 0.02f, slide.Magnitude, 4);
        // A slide of zero length has no side, so there is no direction left to check.
        if (angle == 0) return;
        Assert.Equal(0, slide.z, 4);
        Assert.Equal(MathF.Sign(angle), MathF.Sign(slide.x));
    }

    [Fact]
    public void A_stay_without_impulse_slides_nowhere() => Assert.Equal(Vector3.Zero, ShootingMath.WallSlide(Vector3.Zero, Vector3.Forward));

    [Fact]
    public void Pressed_against_a_wall_the_hero_refuses_impulses_and_an_impulse_ends_at_a_wall()
    {
        var wall = Box("Wall", new Vector3(0, 1, 2), new Vector3(10, 2, 1), ShootingLayerAndTags.layerWall);
        _hero.Impulse(3, Vector3.Forward, 2);
        Assert.True(_hero.isImpulse);
        Frame(60);
        Assert.False(_hero.isImpulse);
        // Only the wall counts; the floor under the hero is left out.
        Assert.Equal(1, _hero.staticCollisionCount);
        Assert.True(_hero.rigidBody!.Velocity.Magnitude < 0.5f);
        // This impulse points away from the wall and is refused all the same: contact alone
        // decides, not direction.
        _hero.Impulse(3, new Vector3(0, 0, -1), 1);
        Assert.False(_hero.isImpulse);
        EngineObject.Destroy(wall);
    }

    [Fact]
    public void A_standing_hero_knocked_back_comes_to_rest_when_the_knock_back_ends()
    {
        _hero.DamageEffect(5);
        Assert.True(_hero.isImpulse);
        // Two frames beyond the knock-back time allow for rounding in the division.
        Frame((int)(HeroHuman.KnockBackTime / Dt) + 2);
        Assert.False(_hero.isImpulse);
        Assert.Equal(Vector3.Zero, _hero.rigidBody!.Velocity);
        var rest = _hero.Transform.Position;
        // A leftover velocity would show as drift during this further second.
        Frame(50);
        Assert.True(Vector3.Distance(rest, _hero.Transform.Position) < 0.01f, "slid on to " + _hero.Transform.Position);
    }

    [Fact]
    public void Moving_into_a_wall_at_an_angle_slides_along_it()
    {
        Box("Wall", new Vector3(0, 1, 1.5f), new Vector3(20, 2, 1), ShootingLayerAndTags.layerWall);
        _hero.MoveDirect(new Vector3(0.5f, 0, 1).Normalized, 4);
        Frame(100);
        // The wall's near face is at z = 1, so the hero's centre must stay about there while x
        // keeps growing.
        Assert.True(_hero.Transform.Position.z < 1.2f, "held by the wall");
        Assert.True(_hero.Transform.Position.x > 2, "slid along it: " + _hero.Transform.Position);
    }

    [Fact]
    public void A_second_damage_effect_during_the_first_changes_nothing()
    {
        _hero.DamageEffect(4);
        Frame(5);
        var v = _hero.rigidBody!.Velocity;
        _hero.DamageEffect(8);
        Frame();
        // A restarted effect would push with 8 and raise the speed; the small margin only absorbs
        // rounding.
        Assert.True(_hero.rigidBody.Velocity.Magnitude <= v.Magnitude + 1e-3f);
        Assert.Equal(ShootingLayerAndTags.layerIgnoreRaycast, _hero.SceneObject.Layer);
    }

    [Fact]
    public void The_damage_flash_fades_from_the_bright_colour_to_the_skin_colour_in_0_7_s_then_the_effect_ends_at_5_s()
    {
        // Entry 2 is the material shown during the flash, entry 0 the normal one that must be back
        // at the end.
        var m = _hero.skinMatList!.materials[2]!;
        var id = Orrin.Rendering.Shader.IdOf("_Color");
        var init = m.GetColor(id);
        _hero.DamageEffect(0);
        Assert.Same(m, _hero.skinMatList.Renderer!.SharedMaterial);
        Frame();
        // Red starts at 4, far above a normal colour, and one frame takes off only a small part of
        // the fade.
        Assert.True(m.GetColor(id).r > 3.5f);
        Frame(16);
        // 0.34 s in: a little less than half-way back to the skin colour.
        Assert.Equal(4 + (init.r - 4) * 0.34f / 0.7f, m.GetColor(id).r, 2);
        Frame(20);
        // The fade stops at its last frame before 0.7 s: within one frame of the skin colour.
        Assert.True(MathF.Abs(m.GetColor(id).r - init.r) < 0.2f, m.GetColor(id).ToString());
        // 237 frames since the hit are 4.74 s, so the effect still runs; twenty more make 5.14 s
        // and pass its end.
        Frame(200);
        Assert.True(_hero.isDamageEffect);
        Frame(20);
        Assert.False(_hero.isDamageEffect);
        Assert.Equal(ShootingLayerAndTags.layerPlayers, _hero.SceneObject.Layer);
        Assert.Same(_hero.skinMatList.materials[0], _hero.skinMatList.Renderer!.SharedMaterial);
    }

    [Fact]
    public void A_hero_that_died_during_the_damage_effect_stays_off_the_players_layer()
    {
        _hero.DamageEffect(0);
        Frame(10);
        _hero.Dead();
        // The total of 270 frames is 5.4 s, past the end of the effect. Its clean-up normally puts
        // the hero back on the players layer and must not do so for a dead one.
        Frame(260);
        Assert.False(_hero.isDamageEffect);
        Assert.Equal(ShootingLayerAndTags.layerIgnoreRaycast, _hero.SceneObject.Layer);
    }

    [Fact]
    public void A_dead_hero_no_longer_moves()
    {
        _hero.MoveDirect(Vector3.Forward, 6);
        // Death comes before any frame has run, so the pending move must be dropped as well.
        _hero.Dead();
        var before = _hero.Transform.Position;
        Frame(20);
        Assert.Equal(before, _hero.Transform.Position);
    }

    [Fact]
    public void Equip_puts_the_weapon_at_the_hand_and_an_empty_equip_ends_strafing_under_the_interval()
    {
        Assert.Same(_hero.weaponPos, _weapon.Transform.Parent);
        // Strafing starts at the current time, so the end requested by the empty equip falls
        // inside the 0.5 s interval and is refused. The weapon is detached regardless.
        _hero.ChangeStrafing(true, (float)Time.Elapsed);
        _hero.EquipWeapon(null);
        Assert.True(_hero.isStrafing);
        Assert.Null(_weapon.Transform.Parent);
    }
}
