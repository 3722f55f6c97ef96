/*
 * Checks how AI units are placed beside a target, follow it, report arrival, run timed distance
 * checks and pass animation values. Placement tests use ScriptedUnit, whose overrides replace path
 * finding and grid placement with scripted answers, so the search order can be read from its
 * lists. Movement tests use template monsters on a real walking grid and advance with Frame, whose
 * step is Dt, 0.02 s. Those tests build the floor first, then the unit, then call SkinShow before
 * FocusTarget.
 */
using System.Collections;
using Client.Samples.Shooting;
using Client.Scenes.Shooting;
using Orrin.Navigation;

namespace Client.Tests.Scenes;

/// <summary>A unit whose path answers and grid placement are scripted; it records every candidate it tried.</summary>
public sealed class ScriptedUnit : AIUnitBase
{
    /// <summary>
    /// Gets the number of the current try, counted from 1 because the candidate is recorded before
    /// the question is asked. The default accepts the first try.
    /// </summary>
    public Func<int, bool> Reachable = _ => true;
    /// <summary>
    /// Gets the number of placements so far, also from 1; false makes the unit treat the point as
    /// off the grid.
    /// </summary>
    public Func<int, bool> OnMesh = _ => true;
    public readonly List<Vector3> Tried = new();
    public readonly List<Vector3> Placed = new();

    protected override bool CalculatePath(Vector3 candidate)
    {
        Tried.Add(candidate);
        return Reachable(Tried.Count);
    }

    /// <summary>
    /// Returning the candidate unchanged keeps the tried points exact, so the tests can measure
    /// their angles and distances.
    /// </summary>
    protected override Vector3 SnapDestination(Vector3 candidate) => candidate;

    protected override bool PlaceOnMesh(Vector3 candidate)
    {
        Placed.Add(candidate);
        // The unit moves even when the answer is false, so a restarted search begins from the
        // refused point.
        Transform.Position = candidate;
        return OnMesh(Placed.Count);
    }
}

/// <summary>AI units: the spawn ring, following with its stop-and-resume distance, arrival, distance checks, animation values.</summary>
[Collection("Engine")]
public sealed class AIUnitTests : ShootingFixture
{
    readonly SceneObject _target = new("Target");

    ScriptedUnit Unit() => new SceneObject("Unit").Add<ScriptedUnit>();

    string[] BornLogs => Log.AllTexts.Where(t => t.StartsWith(AIUnitBase.BornLimitLog, StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Degrees from +z toward +x, in 0 to 360: an offset of (1, 0, 0) gives 90, and (−1, 0, 0)
    /// gives −90, which becomes 270.
    /// </summary>
    static float Yaw(Vector3 from, Vector3 to)
    {
        var d = to - from;
        var a = MathF.Atan2(d.x, d.z) * 180 / MathF.PI;
        return a < 0 ? a + 360 : a;
    }

    [Fact]
    public void A_reachable_first_candidate_places_the_unit_at_the_distance_after_one_try()
    {
        _target.Transform.Position = new Vector3(2, 0, 3);
        var u = Unit();
        u.InitBesideTarget(_target.Transform, 8, null, 0);
        Assert.Single(u.Tried);
        Assert.Equal(8, Vector3.Distance(u.Transform.Position, _target.Transform.Position), 3);
        Assert.Empty(BornLogs);
        Assert.Same(_target.Transform, u.focusTarget);
    }

    [Fact]
    public void With_nothing_reachable_the_eight_sectors_are_tried_in_order_and_the_last_is_taken()
    {
        var u = Unit();
        u.Reachable = _ => false;
        u.InitBesideTarget(_target.Transform, 8, null, 0);
        // One free try comes first, then one for each of the eight 45-degree sectors. That is why
        // sector s is found at Tried[s + 1].
        Assert.Equal(9, u.Tried.Count);
        for (var s = 0; s < 8; s++) Assert.InRange(Yaw(Vector3.Zero, u.Tried[s + 1]), s * 45 - 0.01f, (s + 1) * 45 + 0.01f);
        // The limit log ends with the zero-based index of the last sector, and it is written once
        // for the whole search.
        Assert.Equal([AIUnitBase.BornLimitLog + "7"], BornLogs);
        Assert.Equal(u.Tried[^1], u.Transform.Position);
    }

    [Fact]
    public void A_script_list_of_one_sector_takes_its_first_candidate_at_once()
    {
        var u = Unit();
        u.Reachable = _ => false;
        // A list skips the free first try. Its only sector is also its last, so the candidate is
        // taken although unreachable, and the log ends in index 0.
        u.InitBesideTarget(_target.Transform, 5, new List<object> { 1.0 }, 0);
        Assert.Single(u.Tried);
        Assert.Equal([AIUnitBase.BornLimitLog + "0"], BornLogs);
    }

    [Fact]
    public void A_script_list_tries_its_sectors_in_its_own_order()
    {
        var u = Unit();
        u.Reachable = n => n == 2;
        // Three entries split the circle into sectors of 120 degrees, numbered from 1: entry 3
        // covers 240 to 360 and entry 1 covers 0 to 120. The second try succeeds, so entry 2 is
        // not reached and no limit is logged.
        u.InitBesideTarget(_target.Transform, 5, new List<object> { 3, 1, 2 }, 0);
        Assert.Equal(2, u.Tried.Count);
        Assert.InRange(Yaw(Vector3.Zero, u.Tried[0]), 240 - 0.01f, 360.01f);
        Assert.InRange(Yaw(Vector3.Zero, u.Tried[1]), -0.01f, 120.01f);
        Assert.Empty(BornLogs);
    }

    [Fact]
    public void An_empty_script_list_counts_as_no_list()
    {
        var u = Unit();
        u.InitBesideTarget(_target.Transform, 5, new ArrayList(), 0);
        Assert.Single(u.Tried);
    }

    [Fact]
    public void A_candidate_off_the_grid_restarts_the_search_a_bounded_number_of_times()
    {
        var u = Unit();
        u.OnMesh = _ => false;
        u.InitBesideTarget(_target.Transform, 5, null, 0);
        // The first attempt plus the allowed restarts. Each candidate counts as reachable, so an
        // attempt adds exactly one placement.
        Assert.Equal(AIUnitBase.MaxBornRestarts + 1, u.Placed.Count);
        // Each restart is centred on the point it gave up at.
        Assert.Equal(5, Vector3.Distance(u.Placed[0], u.Placed[1]), 3);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Spawns_beside_a_target_near_the_edge_land_on_the_walking_grid(int seed)
    {
        var grid = Floor().Grid!;
        // A fixed seed repeats the same spawn points on each run, so a failing index can be
        // reproduced.
        ShootingRandom.Seed(seed);
        // With a distance of 8 the ring reaches out to x = 20, so some candidates can fall near or
        // past the edge of the grid.
        _target.Transform.Position = new Vector3(12, 0, 3);
        for (var i = 0; i < 12; i++)
        {
            var u = ShootingTemplates.Monster("M" + i, Vector3.Zero);
            u.InitBesideTarget(_target.Transform, 8, null, 0);
            var p = u.Transform.Position;
            Assert.True(grid.IsWalkable(p), $"spawn {i} at {p} is off the grid");
            u.SkinShow();
            Assert.True(u.myAgent!.IsOnMesh);
        }
    }

    [Theory]
    [InlineData(0.9f, false)]
    [InlineData(2.1f, true)]
    public void The_follow_distance_stops_close_and_resumes_beyond_one_more(float distance, bool follows)
    {
        Floor();
        var u = ShootingTemplates.Monster("M", new Vector3(0, 0, 0));
        u.hasMinDistanceFollow = true;
        // At speed 0 the unit stays at the origin, so the target's z is the distance under test
        // throughout.
        u.myAgent!.Speed = 0;
        u.SkinShow();
        _target.Transform.Position = new Vector3(0, 0, distance);
        u.FocusTarget(_target.Transform);
        Frame(2);
        Assert.Equal(follows, u.isFollowTarget);
        Assert.Equal(!follows, u.myAgent.Stopped);
        // 1.5 lies between the stopping and resuming distances, so the unit must keep whichever
        // state it had. A single threshold would flip one of the two cases.
        _target.Transform.Position = new Vector3(0, 0, 1.5f);
        Frame(2);
        Assert.Equal(follows, u.isFollowTarget);
    }

    [Fact]
    public void A_unit_follows_its_target_around_a_wall_and_reports_arrival()
    {
        // The wall spans z from −4 to 4 across the straight line between unit and target, so the
        // way round passes one of its ends. It is handed to Floor so that the walking grid takes
        // it into account.
        var wall = Box("Wall", new Vector3(0, 1, 0), new Vector3(0.5f, 2, 8), ShootingLayerAndTags.layerWall);
        Floor(wall);
        _target.Transform.Position = new Vector3(5, 0, 0);
        var u = ShootingTemplates.Monster("M", new Vector3(-5, 0, 0));
        u.SkinShow();
        u.FocusTarget(_target.Transform);
        var arrived = 0;
        u.onDestinationEndHandler = (p, dest) => arrived++;
        var maxAbsZ = 0f;
        // 400 frames are 8 s, an upper limit that makes a stuck unit fail instead of looping
        // forever.
        for (var i = 0; i < 400 && arrived == 0; i++)
        {
            Frame();
            maxAbsZ = MathF.Max(maxAbsZ, MathF.Abs(u.Transform.Position.z));
        }
        Assert.True(arrived > 0, "arrived at " + u.Transform.Position);
        Assert.True(maxAbsZ > 3.9f, "went round the wall");
        Assert.True((bool)u.GetAnimState(AIUnitBase.ParmType.ParmBool, 0)!);
    }

    [Fact]
    public void A_following_unit_heads_for_where_its_target_is_now()
    {
        Floor();
        _target.Transform.Position = new Vector3(8, 0, 0);
        var u = ShootingTemplates.Monster("M", new Vector3(-8, 0, 0));
        u.SkinShow();
        u.FocusTarget(_target.Transform);
        var worst = 0f;
        for (var i = 0; i < 40; i++)
        {
            // The target moves 0.1 before each frame, so a destination even one frame old would
            // miss the 0.01 tolerance.
            _target.Transform.Position += new Vector3(0, 0, 0.1f);
            Frame();
            worst = MathF.Max(worst, Vector3.Distance(u.myAgent!.Destination, _target.Transform.Position));
        }
        Assert.True(worst < 0.01f, "the destination lagged by " + worst);
    }

    [Fact]
    public void Distance_checks_keep_their_rhythm_by_carrying_the_remainder()
    {
        var u = Unit();
        _target.Transform.Position = Vector3.Zero;
        var fired = new List<int>();
        var step = 0;
        var data = new CheckDistanceData { isCheckDistance = true, checkTarget = _target.Transform, onCheckCallBack = (p, t) => fired.Add(step) };
        // 0.375 adds up exactly in binary. The sum reaches 1.125 at step 3 and keeps 0.125,
        // reaches 1.25 at step 6 and keeps 0.25, then reaches 1.0 at step 8. Resetting to zero
        // instead would fire at 3, 6 and 9.
        for (step = 1; step <= 9; step++) u.DoCheckDistance(data, 0.375f);
        Assert.Equal([3, 6, 8], fired);
    }

    [Theory]
    [InlineData(false, 2f, true)]
    [InlineData(false, 2.01f, false)]
    [InlineData(true, 2f, true)]
    [InlineData(true, 1.99f, false)]
    public void Near_and_away_checks_both_fire_at_exactly_the_distance(bool away, float distance, bool fires)
    {
        var u = Unit();
        _target.Transform.Position = new Vector3(distance, 0, 0);
        var n = 0;
        var data = new CheckDistanceData { isCheckDistance = true, checkTarget = _target.Transform, isAwayCheck = away, onCheckCallBack = (p, t) => n++ };
        // A time of 1 fills the check interval in a single call, so the result depends on the
        // distance alone. Both comparisons include equality at 2.
        u.DoCheckDistance(data, 1);
        Assert.Equal(fires ? 1 : 0, n);
    }

    [Theory]
    [InlineData(4f, 1f)]
    [InlineData(2f, 0.5f)]
    [InlineData(6f, 8.67f / 6.67f)]
    public void The_run_clip_speed_is_proportional_up_to_four_and_slower_above(float speed, float expected)
    {
        var o = new SceneObject("G");
        // The object stays inactive until the player and the unit are both on it, so neither
        // starts without the other.
        o.SetActive(false);
        var player = o.Add<Client.Render.PelloxPlayerMono>();
        var unit = o.Add<AIUnitGpuSkin>();
        o.SetActive(true);
        unit.UpdateRunAnimSpeed(speed);
        Assert.Equal(expected, player.movieSpeedPercent, 4);
    }

    [Fact]
    public void Animation_values_arrive_as_script_numbers_and_are_converted()
    {
        Floor();
        var u = ShootingTemplates.Monster("M", Vector3.Zero);
        // The value goes in as a double and must come back as a float, since the comparison is
        // between boxed values.
        u.SetAnimState(AIUnitBase.ParmType.ParmFloat, 2, 1.5d);
        u.SetAnimState(AIUnitBase.ParmType.ParmBool, 0, true);
        Assert.Equal(1.5f, u.GetAnimState(AIUnitBase.ParmType.ParmFloat, 2));
        Assert.Equal(true, u.GetAnimState(AIUnitBase.ParmType.ParmBool, 0));
    }

    [Fact]
    public void A_companion_switches_its_focus_between_master_and_monster_and_runs_both_checks_each_step()
    {
        var master = new SceneObject("Master");
        var monster = new SceneObject("Monster");
        monster.Transform.Position = new Vector3(0, 0, 1);
        var a = new SceneObject("Attendant").Add<AttendantBase>();
        a.checkMasterData.checkTarget = master.Transform;
        a.checkMonsterData.checkTarget = monster.Transform;
        a.isFocusMaster = false;
        Assert.Same(monster.Transform, a.focusTarget);
        a.isFocusMaster = true;
        Assert.Same(master.Transform, a.focusTarget);
        var fired = new List<string>();
        foreach (var d in new[] { a.checkMasterData, a.checkMonsterData })
        {
            d.isCheckDistance = true;
            // An interval of one frame makes both checks due on the next step. The focus is on the
            // master by then, yet the monster check must still run, and after the master's.
            d.checkInterval = Dt;
            d.onCheckCallBack = (p, t) => fired.Add(t.SceneObject.Name);
        }
        Frame();
        Assert.Equal(["Master", "Monster"], fired);
    }
}
