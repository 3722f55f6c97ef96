namespace Orrin.Animation;

/// <summary>
/// Evaluates a big scene's animators on several threads. An animator's own work (time, transitions, sampling, writing
/// the transforms below its object) runs on a worker; what runs other code (sending events, logging a failure) waits
/// for the main thread, which afterwards goes through the animators in list order. Animators whose objects lie one at
/// or below another's are one group, evaluated in list order by one worker, so that no two threads touch one
/// transform. A group with an animator whose clips switch objects on or off (which runs their callbacks) is evaluated
/// on the main thread, in its place in that pass.
/// </summary>
internal sealed class AnimatorBatch
{
    enum Way : byte { Skip, Worker, Main }

    // Per animator of the frame's list: how it is evaluated, its group, and what its evaluation on a worker threw.
    Way[] _way = [];
    int[] _groupOf = [];
    Exception?[] _errors = [];
    // The animators of the groups evaluated on workers, group after group, each in list order; where each group starts.
    int[] _members = [];
    int[] _groupStart = [];
    // Scratch of the plan: each group's new number, and how many of its members are listed so far.
    int[] _renumber = [];
    int[] _fill = [];
    int _workerGroups;
    int _chunks;
    List<Animator> _animators = [];
    readonly Dictionary<Transform, int> _groupByTop = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<Transform> _animated = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<AnimatorController, bool> _offMain = new(ReferenceEqualityComparer.Instance);
    readonly Action<int> _runChunk;

    internal AnimatorBatch() => _runChunk = RunChunk;

    /// <summary>Evaluates the list's running animators if there are at least <paramref name="from"/> of them; false,
    /// evaluating nothing, when there are fewer.</summary>
    internal bool TryEvaluate(List<Animator> animators, int from)
    {
        var n = animators.Count;
        if (n < from || n < 2) return false;
        Grow(n);
        var running = 0;
        for (var i = 0; i < n; i++)
        {
            var run = animators[i].Running;
            _way[i] = run ? Way.Worker : Way.Skip;
            if (run) running++;
        }
        if (running < from || running < 2) return false;
        _animators = animators;
        try
        {
            var groups = Group(animators);
            Plan(groups);
            if (_workerGroups > 0)
            {
                Transform.BeginStampBlocks();
                try { Parallel.For(0, _chunks, _runChunk); }
                finally { Transform.EndStampBlocks(); }
            }
            Finish(animators);
        }
        finally
        {
            _animators = [];
            _groupByTop.Clear();
            _animated.Clear();
            _offMain.Clear();
            Array.Clear(_errors, 0, n);
        }
        return true;
    }

    void Grow(int n)
    {
        if (_way.Length >= n) return;
        var size = Math.Max(n, _way.Length * 2);
        _way = new Way[size];
        _groupOf = new int[size];
        _errors = new Exception?[size];
        _members = new int[size];
        _groupStart = new int[size + 1];
        _renumber = new int[size];
        _fill = new int[size];
    }

    /// <summary>Puts each running animator in the group of the highest running animator at or above its object;
    /// gives the number of groups.</summary>
    int Group(List<Animator> animators)
    {
        var n = animators.Count;
        for (var i = 0; i < n; i++)
            if (_way[i] != Way.Skip) _animated.Add(animators[i].Transform);
        var groups = 0;
        for (var i = 0; i < n; i++)
        {
            if (_way[i] == Way.Skip) continue;
            var a = animators[i];
            var top = a.Transform;
            for (var p = top.ParentRaw; p is not null; p = p.ParentRaw)
                if (_animated.Contains(p)) top = p;
            if (!_groupByTop.TryGetValue(top, out var g)) _groupByTop[top] = g = groups++;
            _groupOf[i] = g;
            if (!OffMain(a.Controller)) _way[i] = Way.Main;
        }
        return groups;
    }

    /// <summary>Lists the members of the groups that go to workers and cuts them into chunks; a group with one
    /// animator for the main thread goes there whole.</summary>
    void Plan(int groups)
    {
        var n = _animators.Count;
        // _groupStart first counts, per group, its members (or −1 for a group for the main thread).
        Array.Clear(_groupStart, 0, groups + 1);
        for (var i = 0; i < n; i++)
            if (_way[i] == Way.Main) _groupStart[_groupOf[i]] = -1;
        for (var i = 0; i < n; i++)
            if (_way[i] != Way.Skip && _groupStart[_groupOf[i]] < 0) _way[i] = Way.Main;
        // Groups for workers get new numbers, in order; their members are listed group after group.
        var renumber = _renumber;
        var count = 0;
        for (var g = 0; g < groups; g++) renumber[g] = _groupStart[g] < 0 ? -1 : count++;
        _workerGroups = count;
        Array.Clear(_groupStart, 0, count + 1);
        for (var i = 0; i < n; i++)
            if (_way[i] == Way.Worker) _groupStart[(_groupOf[i] = renumber[_groupOf[i]]) + 1]++;
        for (var g = 0; g < count; g++) _groupStart[g + 1] += _groupStart[g];
        var fill = _fill;
        Array.Clear(fill, 0, count);
        for (var i = 0; i < n; i++)
            if (_way[i] == Way.Worker)
            {
                var g = _groupOf[i];
                _members[_groupStart[g] + fill[g]++] = i;
            }
        // A few chunks per core, so that a core held up by another process does not hold up the step.
        _chunks = Math.Min(count, Environment.ProcessorCount * 4);
    }

    void RunChunk(int chunk)
    {
        var firstGroup = (int)((long)chunk * _workerGroups / _chunks);
        var endGroup = (int)((long)(chunk + 1) * _workerGroups / _chunks);
        var animators = _animators;
        for (var k = _groupStart[firstGroup]; k < _groupStart[endGroup]; k++)
        {
            var i = _members[k];
            try { animators[i].Evaluate(deferEvents: true); }
            catch (Exception e) { _errors[i] = e; }
        }
    }

    /// <summary>On the main thread, in list order: the failures and events of the animators evaluated on workers, and
    /// the evaluation of the others.</summary>
    void Finish(List<Animator> animators)
    {
        for (var i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            switch (_way[i])
            {
                case Way.Worker when _errors[i] is { } e:
                    a.DropDeferredEvents();
                    AnimationSystem.LogFailure(a, e);
                    break;
                case Way.Worker when a.HasDeferredEvents:
                    // An object switched off or destroyed by an earlier receiver this frame hears nothing more.
                    if (!a.Running)
                    {
                        a.DropDeferredEvents();
                        break;
                    }
                    try { a.SendDeferredEvents(); }
                    catch (Exception ex) { AnimationSystem.LogFailure(a, ex); }
                    break;
                case Way.Worker:
                    break;
                default:
                    // Evaluated here as in a step on one thread: a group for the main thread, and an animator a
                    // receiver before it switched on.
                    if (!a.Running) break;
                    try { a.Evaluate(); }
                    catch (Exception ex) { AnimationSystem.LogFailure(a, ex); }
                    break;
            }
        }
    }

    /// <summary>Whether a controller's animators may run on a worker: none of its clips switches an object on or off.
    /// Worked out once a frame per controller.</summary>
    bool OffMain(AnimatorController? controller)
    {
        if (controller is null) return true;
        if (_offMain.TryGetValue(controller, out var known)) return known;
        var ok = true;
        foreach (var s in controller.States)
        {
            // A damaged controller fails in its own evaluation, which the main thread then runs and logs.
            if (s is null) { ok = false; continue; }
            if (s.Clip is { DrivesActive: true }) ok = false;
            foreach (var m in s.Motions)
                if (m?.Clip is { DrivesActive: true }) ok = false;
        }
        _offMain[controller] = ok;
        return ok;
    }
}
