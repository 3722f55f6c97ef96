namespace Orrin;

/// <summary>Runs the component lifecycle: waves of creation and enabling, the passes, and deferred destruction.</summary>
internal static class Lifecycle
{
    static readonly List<Behaviour> s_created = new();
    static readonly List<EngineObject> s_destroyQueue = new();
    static readonly List<(EngineObject Obj, double Due)> s_delayedDestroys = new();
    static long s_enableSeq;
    /// <summary>Counts resets: a behaviour first enabled before the last reset belongs to no registry of this engine.</summary>
    static int s_generation;

    // The passes walk registries, not every behaviour: those enabled once and not started yet for the start
    // pass, and per step those enabled now whose type overrides that step. All are in first-enable order.
    static readonly StepRegistry s_startPending = new();
    static readonly StepRegistry[] s_steps = [new(), new(), new(), new()];

    internal static void Reset()
    {
        s_created.Clear();
        s_startPending.Clear();
        foreach (var r in s_steps) r.Clear();
        s_destroyQueue.Clear();
        s_delayedDestroys.Clear();
        s_enableSeq = 0;
        s_generation++;
    }

    /// <summary>Calls framework code and logs what it throws, naming the object, so the walk goes on.</summary>
    internal static void Invoke(Component c, string what, Action action)
    {
        try { action(); }
        catch (Exception e) { EngineLog.Exception(e, $"{what} of {c.GetType().Name} on \"{SafeName(c)}\""); }
    }

    static string SafeName(EngineObject o) => o.IsFinished ? "(destroyed)" : o.Name;

    /// <summary>OnCreate on every never-created component, then OnEnable on every enabled one, both in the given (pre-)order.</summary>
    internal static void RunWave(IReadOnlyList<Behaviour> candidates)
    {
        foreach (var b in candidates)
        {
            if (b.Created || !b.IsAlive || b.OwnerOrNull is not { } o || !o.ActiveInTree) continue;
            b.Created = true;
            s_created.Add(b);
            Invoke(b, "OnCreate", b.CallOnCreate);
        }
        foreach (var b in candidates)
        {
            if (!b.Created || b.EnableCalled || !b.Running) continue;
            b.EnableCalled = true;
            if (b.EnableOrder == 0)
            {
                b.EnableOrder = ++s_enableSeq;
                b.Generation = s_generation;
                b.StepMask = StepOverrides.Of(b.GetType());
                s_startPending.Add(b);
            }
            JoinSteps(b);
            if (!b.Started) b.EnableFrame = Time.Frame;
            Invoke(b, "OnEnable", b.CallOnEnable);
        }
    }

    internal static void Disable(Behaviour b)
    {
        if (!b.EnableCalled) return;
        b.EnableCalled = false;
        LeaveSteps(b);
        Invoke(b, "OnDisable", b.CallOnDisable);
    }

    static void JoinSteps(Behaviour b)
    {
        if (b.Generation != s_generation) return;
        for (var i = 0; i < s_steps.Length; i++)
            if (StepOverrides.Has(b.StepMask, (Step)i)) s_steps[i].Add(b);
    }

    /// <summary>Takes b out of the step registries; called whenever it stops being enabled.</summary>
    internal static void LeaveSteps(Behaviour b)
    {
        for (var i = 0; i < s_steps.Length; i++)
            if (StepOverrides.Has(b.StepMask, (Step)i)) s_steps[i].Remove(b);
    }

    internal static void DisableAll(IReadOnlyList<Behaviour> candidates)
    {
        foreach (var b in candidates) Disable(b);
    }

    internal static void Unregister(Behaviour b)
    {
        s_created.Remove(b);
        s_startPending.Remove(b);
        LeaveSteps(b);
    }

    internal static void QueueDestroy(EngineObject obj) => s_destroyQueue.Add(obj);

    internal static void DestroyLater(EngineObject obj, float delay) =>
        s_delayedDestroys.Add((obj, Time.Elapsed + delay));

    /// <summary>Start pass: components enabled before this frame that have not started yet.</summary>
    internal static void StartPass()
    {
        if (s_startPending.Count == 0) return;
        var frame = Time.Frame;
        var pass = s_startPending.Lend(out var n, out var previousLoan);
        try
        {
            for (var i = 0; i < n; i++)
            {
                var b = pass[i];
                // Enabled in this frame (also during this pass): its start waits for the next frame.
                if (b.Started || !b.EnableCalled || !b.Running || b.EnableFrame >= frame) continue;
                b.Started = true;
                Invoke(b, "OnStart", b.CallOnStart);
            }
        }
        finally
        {
            s_startPending.GiveBack(previousLoan);
            s_startPending.RemoveWhere(static b => b.Started);
        }
    }

    internal enum Step { Fixed, Frame, Late, Overlay }

    /// <summary>
    /// Whether a behaviour of a step registry steps now. A registry holds only enabled behaviours, and an enabled
    /// one stays running (enabled, in the active tree) until it is disabled, which takes it out of the registry,
    /// or destroyed, which marks it dead at once: so its own flags tell, without walking its parents.
    /// </summary>
    static bool CanStep(Behaviour b) => b.Started && b.EnableCalled && b.IsAlive;

    internal static void RunStep(Step step)
    {
        var registry = s_steps[(int)step];
        var n = registry.Count;
        if (n == 0) return;
        // Who takes part is fixed when the pass begins, so one enabled (or re-enabled) during the pass
        // joins the next; one destroyed or disabled during the pass stops at once.
        var pass = registry.Lend(out n, out var previousLoan);
        try
        {
            var i = 0;
            while (i < n)
            {
                // One protected region for the whole walk: a callback that throws is logged and the walk
                // goes on with the next behaviour.
                try { i = CallSteps(pass, i, n, step); }
                catch (Exception e)
                {
                    var b = pass[i++];
                    EngineLog.Exception(e, $"{StepName(step)} of {b.GetType().Name} on \"{SafeName(b)}\"");
                }
            }
        }
        finally { registry.GiveBack(previousLoan); }
    }

    /// <summary>Calls the step of pass[from..n) directly (no delegate per call); returns n, or throws with the thrower at its index.</summary>
    static int CallSteps(Behaviour[] pass, int from, int n, Step step)
    {
        var i = from;
        switch (step)
        {
            case Step.Fixed:
                for (; i < n; i++) if (CanStep(pass[i])) pass[i].CallOnFixedStep();
                break;
            case Step.Frame:
                for (; i < n; i++) if (CanStep(pass[i])) pass[i].CallOnFrame();
                break;
            case Step.Late:
                for (; i < n; i++) if (CanStep(pass[i])) pass[i].CallOnLateFrame();
                break;
            default:
                for (; i < n; i++) if (CanStep(pass[i])) pass[i].CallOnOverlay();
                break;
        }
        return i;
    }

    static string StepName(Step step) => step switch
    {
        Step.Fixed => "OnFixedStep",
        Step.Frame => "OnFrame",
        Step.Late => "OnLateFrame",
        _ => "OnOverlay",
    };

    internal static void SendPause(bool paused)
    {
        foreach (var b in s_created.ToArray())
            if (b.IsAlive) Invoke(b, "OnAppPause", () => b.CallOnAppPause(paused));
    }

    internal static void SendFocus(bool focused)
    {
        foreach (var b in s_created.ToArray())
            if (b.IsAlive) Invoke(b, "OnAppFocus", () => b.CallOnAppFocus(focused));
    }

    internal static void SendQuit()
    {
        foreach (var b in s_created.ToArray())
            if (b.IsAlive) Invoke(b, "OnAppQuit", b.CallOnAppQuit);
    }

    /// <summary>Due delayed destroys become ordinary destroys.</summary>
    internal static void TickDelayedDestroys()
    {
        if (s_delayedDestroys.Count == 0) return;
        var now = Time.Elapsed;
        for (var i = 0; i < s_delayedDestroys.Count; i++)
        {
            var (obj, due) = s_delayedDestroys[i];
            if (due > now) continue;
            s_delayedDestroys.RemoveAt(i--);
            EngineObject.Destroy(obj);
        }
    }

    /// <summary>End of frame: run the callbacks of everything destroyed during the frame.</summary>
    internal static void FinishDestroys(EngineObject? only = null)
    {
        if (only is not null)
        {
            s_destroyQueue.Remove(only);
            Complete(only);
            return;
        }
        // Destroys made by OnDestroy callbacks are finished in the same walk.
        while (s_destroyQueue.Count > 0)
        {
            var batch = s_destroyQueue.ToArray();
            s_destroyQueue.Clear();
            foreach (var obj in batch) Complete(obj);
        }
    }

    static void Complete(EngineObject obj)
    {
        if (obj.IsFinished) return;
        obj.CompleteDestroy();
    }

    internal static int LiveBehaviourCount => s_created.Count;
}
