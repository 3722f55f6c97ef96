using Client.Scenes.Siege;

namespace Client.Tests.Scenes.Siege;

/// <summary>
/// The worker registry in its threaded mode: a soldier still thinks, moves and arrives, and its thinking never runs
/// off the main thread (where it would race the main step over its fields and its troop's target list).
/// </summary>
[Collection("Engine")]
public sealed class SiegeThreadedModeTests : SiegeTestBase
{
    sealed class ThreadRecordingSoldier : SiegeArmyBehaviorBase
    {
        public readonly HashSet<int> Threads = new();

        protected override void OnCreate()
        {
            base.OnCreate();
            _isBaseArmy = false;
        }

        public override void UpdateRunMotion(float curSpeed, float maxSpeed, float dt)
        {
            lock (Threads) Threads.Add(Environment.CurrentManagedThreadId);
        }
    }

    [Fact]
    public void In_the_threaded_mode_a_soldier_thinks_on_the_main_thread_and_still_arrives()
    {
        ThreadMonoBehavior.InlineMode = false;
        var troop = Troop<SiegeNormalTroop>("t", new Vector3(10, 0, 10), true);
        troop.isCanAttack = false;
        var o = new SceneObject("s");
        o.Transform.Position = new Vector3(10, 0, 10);
        var s = o.Add<ThreadRecordingSoldier>();
        s.InitTroop(troop, Vector3.Zero);
        troop.AddArmy(s);
        var main = Environment.CurrentManagedThreadId;
        troop.MoveTo(new Vector3(10, 0, 12));
        Frames(200);
        Assert.False(s.hasMoveTarget);
        Assert.Equal(new Vector3(10, 0, 12), s.Transform.Position);
        lock (s.Threads) Assert.Equal([main], s.Threads);
    }
}
