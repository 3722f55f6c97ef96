/*
 * Checks the pool manager's rules for taking records back, handing them out and dropping them. Add
 * files a record under its class's full name unless a name is given, and GetData looks under that
 * full name and makes a new record when none is idle. The manager is shared, so each test clears
 * it before and after.
 */
namespace Client.Tests.Utilities;

[Collection("Engine")]
public sealed class PoolManagerTests : IDisposable
{
    public PoolManagerTests() => PoolManager.instance.ClearPool();

    public void Dispose() => PoolManager.instance.ClearPool();

    /// <summary>
    /// Counts the callbacks, so the tests can tell a record that was pooled from one that was
    /// dropped.
    /// </summary>
    sealed class Record : PoolData
    {
        public int inits, destroys, removes;
        public override void Init() => inits++;
        public override void Destory() => destroys++;
        public override void RemoveFromMemory() { removes++; base.RemoveFromMemory(); }
    }

    /// <summary>A record whose text form is its own: it must still be pooled where it is looked for.</summary>
    sealed class Named : PoolData
    {
        public override string ToString() => "a grid position";
    }

    /// <summary>
    /// For a nested class the full name includes the outer class and a plus sign, as in
    /// "PoolManagerTests+Record" after the namespace.
    /// </summary>
    static string Key<T>() => typeof(T).FullName!;

    [Fact]
    public void Returned_records_are_handed_out_again_oldest_first_and_new_ones_made_when_none_is_idle()
    {
        var pm = PoolManager.instance;
        var fresh = pm.GetData<Record>();
        Assert.Equal(1, fresh.inits);
        var a = new Record();
        var b = new Record();
        pm.Add(a);
        pm.Add(b);
        Assert.Same(a, pm.GetData<Record>());
        Assert.Same(b, pm.GetData<Record>());
        // Init runs on handing out, not on return: a was built directly and pooled, yet counts
        // one.
        Assert.Equal(1, a.inits);
        Assert.NotSame(a, pm.GetData<Record>());
    }

    [Fact]
    public void A_pool_keeps_at_most_one_hundred_and_one_records()
    {
        var pm = PoolManager.instance;
        // One more than the pool holds: indexes 0 to 100 fill it, and index 101 is removed from
        // memory instead.
        var all = Enumerable.Range(0, 102).Select(_ => new Record()).ToList();
        foreach (var r in all) pm.Add(r);
        Assert.Equal(101, pm._dataDic[Key<Record>()].Count);
        Assert.Equal(1, all[101].removes);
        Assert.True(all[101].isRemove);
        Assert.Equal(0, all[100].removes);
    }

    [Fact]
    public void A_removed_record_is_dropped_again_and_a_record_returned_twice_is_pooled_once()
    {
        var pm = PoolManager.instance;
        var dropped = new Record();
        dropped.RemoveFromMemory();
        pm.Add(dropped);
        // One removal is the direct call above and the other comes from Add, which neither resets
        // the record nor creates a pool for it.
        Assert.Equal(2, dropped.removes);
        Assert.Equal(0, dropped.destroys);
        Assert.False(pm._dataDic.ContainsKey(Key<Record>()));

        var twice = new Record();
        pm.Add(twice);
        pm.Add(twice);
        // Each return resets the record, even the second one, which adds nothing to the pool.
        Assert.Equal(2, twice.destroys);
        Assert.Single(pm._dataDic[Key<Record>()]);
    }

    [Fact]
    public void A_record_with_its_own_text_form_is_pooled_under_its_type_name_and_reused()
    {
        var pm = PoolManager.instance;
        var n = new Named();
        pm.Add(n);
        Assert.False(pm._dataDic.ContainsKey("a grid position"));
        Assert.Same(n, pm.GetData<Named>());
    }

    [Fact]
    public void An_explicit_class_name_is_found_only_when_it_is_the_type_name()
    {
        var pm = PoolManager.instance;
        var other = new Record();
        pm.Add(other, "custom");
        // GetData looks only under the type name, so a record filed under "custom" stays out of
        // its reach.
        Assert.NotSame(other, pm.GetData<Record>());
        var same = new Record();
        pm.Add(same, Key<Record>());
        Assert.Same(same, pm.GetData<Record>());
        // A record of another class pooled under this name by hand is not handed out as this class.
        pm.Add(new Record(), Key<Named>());
        Assert.IsType<Named>(pm.GetData<Named>());
    }

    [Fact]
    public void After_a_restart_the_pools_are_empty_and_fill_again()
    {
        var pm = PoolManager.instance;
        var before = new Record();
        pm.Add(before);
        using (new HeadlessHost()) { }
        // The instance is read again after the host has come and gone, because pm was taken before
        // the restart.
        var after = PoolManager.instance;
        Assert.Empty(after._dataDic);
        Assert.NotSame(before, after.GetData<Record>());
        var again = new Record();
        after.Add(again);
        Assert.Same(again, after.GetData<Record>());
    }
}
