namespace Orrin;

/// <summary>Runs the component lifecycle: waves of creation and enabling, the passes, and deferred destruction.</summary>
internal static class Lifecycle
{
    static readonly List<Behaviour> s_created = new();
    static readonly List<Behaviour> s_enabledOrder = new();
    static readonly List<EngineObject> s_destroyQueue = new();
    static readonly List<(EngineObject Obj, double Due)> s_delayedDestroys = new();
    static long s_enableSeq;

    internal static void Reset()
    {
        s_created.Clear();
        s_enabledOrder.Clear();
        s_destroyQueue.Clear();
        s_delayedDestroys.Clear();
        s_enableSeq = 0;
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
                s_enabledOrder.Add(b);
            }
            if (!b.Started) b.EnableFrame = Time.Frame;
            Invoke(b, "OnEnable", b.CallOnEnable);
        }
    }

    internal static void Disable(Behaviour b)
    {
        if (!b.EnableCalled) return;
        b.EnableCalled = false;
        Invoke(b, "OnDisable", b.CallOnDisable);
    }

    internal static void DisableAll(IReadOnlyList<Behaviour> candidates)
    {
        foreach (var b in candidates) Disable(b);
    }

    internal static void Unregister(Behaviour b)
    {
        s_created.Remove(b);
        s_enabledOrder.Remove(b);
    }

    internal static void QueueDestroy(EngineObject obj) => s_destroyQueue.Add(obj);

    internal static void DestroyLater(EngineObject obj, float delay) =>
        s_delayedDestroys.Add((obj, Time.Elapsed + delay));

    /// <summary>Start pass: components enabled before this frame that have not started yet.</summary>
    internal static void StartPass()
    {
        var frame = Time.Frame;
        foreach (var b in s_enabledOrder.ToArray())
        {
            // Enabled in this frame (also during this pass): its start waits for the next frame.
            if (b.Started || !b.EnableCalled || !b.Running || b.EnableFrame >= frame) continue;
            b.Started = true;
            Invoke(b, "OnStart", b.CallOnStart);
        }
    }

    internal enum Step { Fixed, Frame, Late, Overlay }

    static bool CanStep(Behaviour b) => b.Started && b.EnableCalled && b.Running;

    internal static void RunStep(Step step)
    {
        // Who takes part is fixed when the pass begins, so one enabled (or re-enabled) during the pass
        // joins the next; one destroyed or disabled during the pass stops at once.
        var pass = new List<Behaviour>(s_enabledOrder.Count);
        foreach (var b in s_enabledOrder)
            if (CanStep(b)) pass.Add(b);
        foreach (var b in pass)
        {
            if (!CanStep(b)) continue;
            switch (step)
            {
                case Step.Fixed: Invoke(b, "OnFixedStep", b.CallOnFixedStep); break;
                case Step.Frame: Invoke(b, "OnFrame", b.CallOnFrame); break;
                case Step.Late: Invoke(b, "OnLateFrame", b.CallOnLateFrame); break;
                case Step.Overlay: Invoke(b, "OnOverlay", b.CallOnOverlay); break;
            }
        }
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
