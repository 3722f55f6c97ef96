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
    enum Way : byte { Skip, Worker, Main, Notice }

    // The grouping, kept while the animator list stays as it was and no subtree holding an animator is reparented
    // (what the parents version counts): the animators as listed, each one's group, the animators group after group (each in list order), where each group starts, and
    // the groups each chunk of work covers.
    Animator[] _listed = [];
    int _listedCount = -1;
    int _parentsSeen = -1;
    int[] _groupOf = [];
    int[] _members = [];
    int[] _groupStart = [];
    int _groups;
    int _chunks;
    readonly Dictionary<Transform, int> _groupByTop = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<Transform> _animated = new(ReferenceEqualityComparer.Instance);

    // The frame's: how each animator is evaluated, what its evaluation on a worker threw, and which groups go to the
    // main thread (marked with the frame's number).
    Way[] _way = [];
    Exception?[] _errors = [];
    int[] _mainGroup = [];
    int _frame;
    List<Animator> _animators = [];
    bool _busy;
    // Whether each controller met this frame may run on a worker.
    readonly Dictionary<AnimatorController, bool> _offMain = new(ReferenceEqualityComparer.Instance);
    readonly ChunkRunner _runner = new();
    readonly Action<int> _runChunk;

    public AnimatorBatch() => _runChunk = RunChunk;

    /// <summary>Evaluates the list's running animators if it holds at least <paramref name="from"/>; false,
    /// evaluating nothing, when it holds fewer.</summary>
    internal bool TryEvaluate(List<Animator> animators, int from, int parentsVersion)
    {
        var n = animators.Count;
        // A step started by a receiver of this one's events evaluates on one thread: the batch is busy.
        if (n < from || n < 2 || _busy) return false;
        _busy = true;
        _animators = animators;
        _frame++;
        try
        {
            if (!IsListed(animators, parentsVersion)) Regroup(animators, parentsVersion);
            var anyMain = false;
            AnimatorController? lastController = null;
            var lastOffMain = true;
            for (var i = 0; i < n; i++)
            {
                var a = animators[i];
                if (!a.Running) { _way[i] = Way.Skip; continue; }
                var c = a.Controller;
                if (!ReferenceEquals(c, lastController))
                {
                    lastController = c;
                    if (c is null) lastOffMain = true;
                    else if (!_offMain.TryGetValue(c, out lastOffMain)) _offMain[c] = lastOffMain = OffMain(c);
                }
                _way[i] = lastOffMain ? Way.Worker : Way.Main;
                if (!lastOffMain)
                {
                    _mainGroup[_groupOf[i]] = _frame;
                    anyMain = true;
                }
            }
            if (anyMain)
                for (var i = 0; i < n; i++)
                    if (_way[i] == Way.Worker && _mainGroup[_groupOf[i]] == _frame) _way[i] = Way.Main;
            Transform.BeginStampBlocks();
            try { _runner.Run(_chunks, _runChunk); }
            finally { Transform.EndStampBlocks(); }
            Finish(animators);
        }
        finally
        {
            _animators = [];
            _offMain.Clear();
            Array.Clear(_errors, 0, n);
            _busy = false;
        }
        return true;
    }

    /// <summary>The group an animator of the list last grouped is in; −1 for one not in it.</summary>
    internal int GroupOf(Animator a)
    {
        var i = _listedCount <= 0 ? -1 : Array.IndexOf(_listed, a, 0, _listedCount);
        return i < 0 ? -1 : _groupOf[i];
    }

    bool IsListed(List<Animator> animators, int parentsVersion)
    {
        if (_listedCount != animators.Count || _parentsSeen != parentsVersion) return false;
        var listed = _listed;
        for (var i = 0; i < animators.Count; i++)
            if (!ReferenceEquals(listed[i], animators[i])) return false;
        return true;
    }

    /// <summary>Puts each animator in the group of the highest animator at or above its object, lists the groups'
    /// members and cuts the groups into chunks.</summary>
    void Regroup(List<Animator> animators, int parentsVersion)
    {
        var n = animators.Count;
        if (_listed.Length < n)
        {
            var size = Math.Max(n, _listed.Length * 2);
            _listed = new Animator[size];
            _groupOf = new int[size];
            _members = new int[size];
            _groupStart = new int[size + 1];
            _way = new Way[size];
            _errors = new Exception?[size];
            _mainGroup = new int[size];
        }
        Array.Clear(_listed);
        animators.CopyTo(_listed);
        _listedCount = n;
        _parentsSeen = parentsVersion;
        Array.Clear(_mainGroup);

        _groupByTop.Clear();
        _animated.Clear();
        foreach (var a in animators) _animated.Add(a.SceneObject.Transform);
        var groups = 0;
        for (var i = 0; i < n; i++)
        {
            var top = animators[i].SceneObject.Transform;
            for (var p = top.ParentRaw; p is not null; p = p.ParentRaw)
                if (_animated.Contains(p)) top = p;
            if (!_groupByTop.TryGetValue(top, out var g)) _groupByTop[top] = g = groups++;
            _groupOf[i] = g;
        }
        _groupByTop.Clear();
        _animated.Clear();
        _groups = groups;

        // Counting sort of the animators by group, keeping list order within each.
        Array.Clear(_groupStart, 0, groups + 1);
        for (var i = 0; i < n; i++) _groupStart[_groupOf[i] + 1]++;
        for (var g = 0; g < groups; g++) _groupStart[g + 1] += _groupStart[g];
        var fill = new int[groups];
        for (var i = 0; i < n; i++)
        {
            var g = _groupOf[i];
            _members[_groupStart[g] + fill[g]++] = i;
        }
        // A few chunks per core, so that a core held up by another process does not hold up the step.
        _chunks = Math.Min(groups, Environment.ProcessorCount * 4);
    }

    void RunChunk(int chunk)
    {
        var firstGroup = (int)((long)chunk * _groups / _chunks);
        var endGroup = (int)((long)(chunk + 1) * _groups / _chunks);
        var animators = _animators;
        var way = _way;
        for (var k = _groupStart[firstGroup]; k < _groupStart[endGroup]; k++)
        {
            var i = _members[k];
            if (way[i] != Way.Worker) continue;
            var a = animators[i];
            try
            {
                a.Evaluate(deferEvents: true);
                if (a.HasDeferredWork) way[i] = Way.Notice;
            }
            catch (Exception e)
            {
                _errors[i] = e;
                way[i] = Way.Notice;
            }
        }
    }

    /// <summary>On the main thread, in list order: the failures and events of the animators evaluated on workers, and
    /// the evaluation of the others.</summary>
    void Finish(List<Animator> animators)
    {
        var way = _way;
        for (var i = 0; i < animators.Count; i++)
        {
            switch (way[i])
            {
                case Way.Worker:
                    break;
                case Way.Notice:
                    Report(animators[i], _errors[i]);
                    break;
                default:
                    // Evaluated here as in a step on one thread: a group for the main thread, and an animator a
                    // receiver before it switched on.
                    var a = animators[i];
                    if (!a.Running) break;
                    try { a.Evaluate(); }
                    catch (Exception e) { AnimationSystem.LogFailure(a, e); }
                    break;
            }
        }
    }

    static void Report(Animator a, Exception? error)
    {
        if (error is not null)
        {
            a.DropDeferredEvents();
            AnimationSystem.LogFailure(a, error);
            return;
        }
        // An object switched off or destroyed by an earlier receiver this frame hears nothing more.
        if (!a.Running)
        {
            a.DropDeferredEvents();
            return;
        }
        try { a.SendDeferredEvents(); }
        catch (Exception e) { AnimationSystem.LogFailure(a, e); }
    }

    /// <summary>Whether a controller's animators may run on a worker: none of its clips switches an object on or off.</summary>
    static bool OffMain(AnimatorController controller)
    {
        foreach (var s in controller.States)
        {
            // A damaged controller fails in its own evaluation, which the main thread then runs and logs.
            if (s is null) return false;
            if (s.Clip is { DrivesActive: true }) return false;
            foreach (var m in s.Motions)
                if (m is null || m.Clip is { DrivesActive: true }) return false;
        }
        return true;
    }
}
