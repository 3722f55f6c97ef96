namespace Orrin;

/// <summary>Runs the component lifecycle: waves of creation and enabling, the passes, and deferred destruction.</summary>
internal static class Lifecycle
{
    // The one engine's lifecycle: the engine's reset puts a new one in its place.
    static LifecycleState s_state = new(0);

    internal static void Reset() => s_state = new LifecycleState(s_state.Generation + 1);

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
        var state = s_state;
        foreach (var b in candidates)
        {
            if (b.Created || !b.IsAlive || b.OwnerOrNull is not { } o || !o.ActiveInTree) continue;
            b.Created = true;
            state.Created.Add(b);
            Invoke(b, "OnCreate", b.CallOnCreate);
        }
        foreach (var b in candidates)
        {
            if (!b.Created || b.EnableCalled || !b.Running) continue;
            b.EnableCalled = true;
            if (b.EnableOrder == 0)
            {
                b.EnableOrder = ++state.EnableSeq;
                b.Generation = state.Generation;
                b.StepMask = StepOverrides.Of(b.GetType());
                state.StartPending.Add(b);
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
        var state = s_state;
        if (b.Generation != state.Generation) return;
        for (var i = 0; i < state.Steps.Length; i++)
            if (StepOverrides.Has(b.StepMask, (Step)i)) state.Steps[i].Add(b);
    }

    /// <summary>Takes b out of the step registries; called whenever it stops being enabled.</summary>
    internal static void LeaveSteps(Behaviour b)
    {
        var state = s_state;
        for (var i = 0; i < state.Steps.Length; i++)
            if (StepOverrides.Has(b.StepMask, (Step)i)) state.Steps[i].Remove(b);
    }

    internal static void DisableAll(IReadOnlyList<Behaviour> candidates)
    {
        foreach (var b in candidates) Disable(b);
    }

    internal static void Unregister(Behaviour b)
    {
        var state = s_state;
        state.Created.Remove(b);
        state.StartPending.Remove(b);
        LeaveSteps(b);
    }

    internal static void QueueDestroy(EngineObject obj) => s_state.DestroyQueue.Add(obj);

    internal static void DestroyLater(EngineObject obj, float delay) =>
        s_state.DelayedDestroys.Add((obj, Time.Elapsed + delay));

    /// <summary>Start pass: components enabled before this frame that have not started yet.</summary>
    internal static void StartPass()
    {
        var state = s_state;
        if (state.StartPending.Count == 0) return;
        var frame = Time.Frame;
        var pass = state.StartPending.Lend(out var n, out var previousLoan);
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
            state.StartPending.GiveBack(previousLoan);
            state.StartPending.RemoveWhere(static b => b.Started);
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
        var registry = s_state.Steps[(int)step];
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
        foreach (var b in s_state.Created.ToArray())
            if (b.IsAlive) Invoke(b, "OnAppPause", () => b.CallOnAppPause(paused));
    }

    internal static void SendFocus(bool focused)
    {
        foreach (var b in s_state.Created.ToArray())
            if (b.IsAlive) Invoke(b, "OnAppFocus", () => b.CallOnAppFocus(focused));
    }

    internal static void SendQuit()
    {
        foreach (var b in s_state.Created.ToArray())
            if (b.IsAlive) Invoke(b, "OnAppQuit", b.CallOnAppQuit);
    }

    /// <summary>Due delayed destroys become ordinary destroys.</summary>
    internal static void TickDelayedDestroys()
    {
        var state = s_state;
        if (state.DelayedDestroys.Count == 0) return;
        var now = Time.Elapsed;
        for (var i = 0; i < state.DelayedDestroys.Count; i++)
        {
            var (obj, due) = state.DelayedDestroys[i];
            if (due > now) continue;
            state.DelayedDestroys.RemoveAt(i--);
            EngineObject.Destroy(obj);
        }
    }

    /// <summary>End of frame: run the callbacks of everything destroyed during the frame.</summary>
    internal static void FinishDestroys(EngineObject? only = null)
    {
        var state = s_state;
        if (only is not null)
        {
            state.DestroyQueue.Remove(only);
            Complete(only);
            return;
        }
        // Destroys made by OnDestroy callbacks are finished in the same walk.
        while (state.DestroyQueue.Count > 0)
        {
            var batch = state.DestroyQueue.ToArray();
            state.DestroyQueue.Clear();
            foreach (var obj in batch) Complete(obj);
        }
    }

    static void Complete(EngineObject obj)
    {
        if (obj.IsFinished) return;
        obj.CompleteDestroy();
    }

    internal static int LiveBehaviourCount => s_state.Created.Count;
}
