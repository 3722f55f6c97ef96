using Client.Scenes.Siege;

namespace Client.Tests.Scenes.Siege;

/// <summary>
/// The worker registry in its threaded mode: a soldier's tick runs on the worker thread from a snapshot, and the main
/// step applies its results, so soldiers still walk, arrive and fight as in the inline mode.
/// </summary>
[Collection("Engine")]
public sealed class SiegeThreadedModeTests : SiegeTestBase
{
    sealed class RecordingSoldier : SiegeArmyBehaviorBase
    {
        public readonly HashSet<int> AnimThreads = new();

        protected override void OnCreate()
        {
            base.OnCreate();
            _isBaseArmy = false;
        }

        public override void UpdateRunMotion(float curSpeed, float maxSpeed, float dt) => AnimThreads.Add(Environment.CurrentManagedThreadId);
        public override void UpdateAnim(SiegeMotionType motionType, bool isResetTime, float movieSpeedPercent) => AnimThreads.Add(Environment.CurrentManagedThreadId);
    }

    /// <summary>Frames with a pause between them, as a real frame gives the worker time, until done or the bound.</summary>
    void FramesUntil(Func<bool> done, int bound = 2000)
    {
        for (var i = 0; i < bound && !done(); i++)
        {
            Frame();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void In_the_threaded_mode_a_soldier_thinks_on_the_worker_and_its_results_reach_the_main_thread()
    {
        ThreadMonoBehavior.InlineMode = false;
        var troop = Troop<SiegeNormalTroop>("t", new Vector3(10, 0, 10), true);
        troop.isCanAttack = false;
        var o = new SceneObject("s");
        o.Transform.Position = new Vector3(10, 0, 10);
        var s = o.Add<RecordingSoldier>();
        s.InitTroop(troop, Vector3.Zero);
        troop.AddArmy(s);
        var main = Environment.CurrentManagedThreadId;
        var arrived = 0;
        s.onMoveEnd = (_, _) => arrived++;
        troop.MoveTo(new Vector3(10, 0, 12));
        FramesUntil(() => arrived > 0);
        Assert.Equal(1, arrived);
        Assert.False(s.hasMoveTarget);
        Assert.Equal(new Vector3(10, 0, 12), s.Transform.Position);
        Assert.NotEqual(0, s.lastTickThread);
        Assert.NotEqual(main, s.lastTickThread);
        // The animation calls the tick asks for are made by the main thread.
        Assert.Equal([main], s.AnimThreads);
    }

    [Fact]
    public void An_order_given_while_a_tick_is_out_wins_over_that_tick()
    {
        ThreadMonoBehavior.InlineMode = false;
        var troop = Troop<SiegeNormalTroop>("t", new Vector3(10, 0, 10), true);
        troop.isCanAttack = false;
        var o = new SceneObject("s");
        o.Transform.Position = new Vector3(10, 0, 10);
        var s = o.Add<RecordingSoldier>();
        s.InitTroop(troop, Vector3.Zero);
        troop.AddArmy(s);
        troop.MoveTo(new Vector3(10, 0, 40));
        FramesUntil(() => s.myPos.z > 10.2f);
        // A tick is out now; the order given meanwhile must not be undone by its results.
        s.StopMove();
        var stoppedAt = s.myPos;
        for (var i = 0; i < 20; i++)
        {
            Frame();
            Thread.Sleep(1);
        }
        Assert.False(s.hasMoveTarget);
        Assert.Equal(stoppedAt, s.myPos);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the worker is stopped meanwhile, its queue thrown away, and a new one started
    public void While_the_worker_is_held_up_each_soldier_keeps_one_thought_queued_and_thinks_again_once_it_is_free(bool stopped)
    {
        ThreadMonoBehavior.InlineMode = false;
        using var entered = new ManualResetEventSlim();
        using var gate = new ManualResetEventSlim();
        var blocker = new SceneObject("gate").Add<Client.Tests.Shell.RecordingWorker>();
        blocker.SetUpdateFun((_, _) =>
        {
            entered.Set();
            gate.Wait(TimeSpan.FromSeconds(10));
        });
        blocker.Enabled = false;
        blocker.AddUpdateToThread();
        Assert.True(entered.Wait(TimeSpan.FromSeconds(10)));
        var troop = Troop<SiegeNormalTroop>("t", new Vector3(10, 0, 10), true);
        troop.isCanAttack = false;
        var soldiers = new List<FakeSoldier>();
        for (var i = 0; i < 20; i++)
        {
            var o = new SceneObject("s");
            o.Transform.Position = new Vector3(10 + i, 0, 10);
            var s = o.Add<FakeSoldier>();
            s.InitTroop(troop, new Vector3(i, 0, 0));
            troop.AddArmy(s);
            soldiers.Add(s);
        }
        troop.MoveTo(new Vector3(10, 0, 30));
        // Frames back to back with nothing thought: the queue stays at one item per soldier.
        for (var i = 0; i < 50; i++) Frame();
        Assert.Equal(soldiers.Count, ThreadMonoBehavior.QueuedCount);
        if (stopped)
        {
            // The held-up worker outlasts the stop's wait and finishes its item afterwards.
            ThreadMonoBehavior.DestroyThread();
            Assert.Equal(0, ThreadMonoBehavior.QueuedCount);
        }
        gate.Set();
        FramesUntil(() => soldiers.All(s => s.myPos.z > 10.5f));
        Assert.All(soldiers, s => Assert.True(s.myPos.z > 10.5f));
    }

    [Fact]
    public void Two_troops_fight_to_a_death_in_the_threaded_mode()
    {
        ThreadMonoBehavior.InlineMode = false;
        var own = Troop<SiegeNormalTroop>("own", new Vector3(10, 0, 10), true);
        var enemy = Troop<SiegeNormalTroop>("enemy", new Vector3(10, 0, 14), false, hp: 3);
        var soldiers = new List<FakeSoldier>();
        foreach (var (t, z) in new[] { (own, 10f), (enemy, 14f) })
            for (var i = 0; i < 3; i++)
            {
                var o = new SceneObject("s");
                o.Transform.Position = new Vector3(9 + i, 0, z);
                var s = o.Add<FakeSoldier>();
                s.InitTroop(t, new Vector3(i - 1, 0, 0));
                s.maxAttackDistance = 0.5f;
                s.StupidTime = 0;
                t.AddArmy(s);
                soldiers.Add(s);
                s.onAttack = (_, me) =>
                {
                    ((FakeSoldier)me).Playing = SiegeMotionType.stand;
                    me.attackTargetArmy?.DamageHandler(1, Vector3.Zero, 0, true);
                };
            }
        own.AddAttackTarget(0, enemy);
        enemy.isCanAttack = false;
        FramesUntil(() => enemy.isDead, 4000);
        Assert.True(enemy.isDead);
    }
}
