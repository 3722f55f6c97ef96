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

    /// <summary>The buffer a pass copies its registry into, so that the registry may change during the pass.</summary>
    static Behaviour[]? s_passBuffer;

    internal static void Reset()
    {
        s_created.Clear();
        s_startPending.Clear();
        foreach (var r in s_steps) r.Clear();
        s_passBuffer = null;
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
        var pass = TakePassBuffer(s_startPending.Count);
        var n = 0;
        for (var i = 0; i < s_startPending.Count; i++) pass[n++] = s_startPending[i];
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
            GiveBackPassBuffer(pass, n);
            s_startPending.RemoveWhere(static b => b.Started);
        }
    }

    internal enum Step { Fixed, Frame, Late, Overlay }

    static bool CanStep(Behaviour b) => b.Started && b.EnableCalled && b.Running;

    internal static void RunStep(Step step)
    {
        var registry = s_steps[(int)step];
        if (registry.Count == 0) return;
        // Who takes part is fixed when the pass begins, so one enabled (or re-enabled) during the pass
        // joins the next; one destroyed or disabled during the pass stops at once.
        var pass = TakePassBuffer(registry.Count);
        var n = 0;
        for (var i = 0; i < registry.Count; i++)
        {
            var b = registry[i];
            if (CanStep(b)) pass[n++] = b;
        }
        try
        {
            for (var i = 0; i < n; i++)
            {
                var b = pass[i];
                if (CanStep(b)) CallStep(b, step);
            }
        }
        finally { GiveBackPassBuffer(pass, n); }
    }

    /// <summary>One step callback, called directly (no delegate per call); what it throws is logged as by <see cref="Invoke"/>.</summary>
    static void CallStep(Behaviour b, Step step)
    {
        try
        {
            switch (step)
            {
                case Step.Fixed: b.CallOnFixedStep(); break;
                case Step.Frame: b.CallOnFrame(); break;
                case Step.Late: b.CallOnLateFrame(); break;
                case Step.Overlay: b.CallOnOverlay(); break;
            }
        }
        catch (Exception e)
        {
            var what = step switch { Step.Fixed => "OnFixedStep", Step.Frame => "OnFrame", Step.Late => "OnLateFrame", _ => "OnOverlay" };
            EngineLog.Exception(e, $"{what} of {b.GetType().Name} on \"{SafeName(b)}\"");
        }
    }

    /// <summary>The shared pass buffer, at least size long; a pass run from inside another gets one of its own.</summary>
    static Behaviour[] TakePassBuffer(int size)
    {
        var buffer = s_passBuffer;
        s_passBuffer = null;
        if (buffer is null || buffer.Length < size) buffer = new Behaviour[Math.Max(size, (buffer?.Length ?? 0) * 2)];
        return buffer;
    }

    static void GiveBackPassBuffer(Behaviour[] buffer, int used)
    {
        // Cleared so that the buffer does not keep destroyed behaviours alive.
        Array.Clear(buffer, 0, used);
        if (s_passBuffer is null || s_passBuffer.Length < buffer.Length) s_passBuffer = buffer;
    }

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
