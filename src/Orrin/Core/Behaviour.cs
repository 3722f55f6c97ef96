using System.Collections;

namespace Orrin;

/// <summary>
/// A component with the engine's lifecycle callbacks. The order is fixed: OnCreate when first active,
/// OnEnable, OnStart at the beginning of the frame after it became enabled, then fixed, frame and late
/// steps; OnDisable when it leaves the active hierarchy; OnDestroy at the end of the frame of Destroy.
/// </summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;
    internal bool Created;
    internal bool EnableCalled;
    internal bool Started;
    internal long EnableOrder;
    internal int EnableFrame;
    /// <summary>The steps its type overrides (see <see cref="StepOverrides"/>); read at its first enable.</summary>
    internal int StepMask;
    /// <summary>The lifecycle's reset count when it was first enabled.</summary>
    internal int Generation;

    public bool Enabled
    {
        get { ThrowIfFinished(); return _enabled; }
        set
        {
            ThrowIfFinished();
            if (_enabled == value) return;
            _enabled = value;
            if (!IsAlive) return;
            var owner = OwnerOrNull;
            owner?.RenderStateChanged();
            if (owner is null || !owner.ActiveInTree) return;
            if (value) Lifecycle.RunWave([this]);
            else Lifecycle.Disable(this);
        }
    }

    internal bool EnabledRaw => _enabled;

    /// <summary>Enabled and active in the tree.</summary>
    public bool IsRunning { get { ThrowIfFinished(); return Running; } }

    /// <summary>IsRunning without the destroyed check, for the lifecycle runner's own walks.</summary>
    internal bool Running => IsAlive && _enabled && OwnerOrNull is { } o && o.ActiveInTree;

    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnStart() { }
    protected virtual void OnFixedStep() { }
    protected virtual void OnFrame() { }
    protected virtual void OnLateFrame() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnAppPause(bool paused) { }
    protected virtual void OnAppFocus(bool focused) { }
    protected virtual void OnAppQuit() { }
    protected virtual void OnOverlay() { }


    // The lifecycle runner calls the callbacks through these.
    internal void CallOnCreate() => OnCreate();
    internal void CallOnEnable() => OnEnable();
    internal void CallOnStart() => OnStart();
    internal void CallOnFixedStep() => OnFixedStep();
    internal void CallOnFrame() => OnFrame();
    internal void CallOnLateFrame() => OnLateFrame();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnAppQuit() => OnAppQuit();
    internal void CallOnOverlay() => OnOverlay();
    internal void CallOnAppPause(bool paused) => OnAppPause(paused);
    internal void CallOnAppFocus(bool focused) => OnAppFocus(focused);

    /// <summary>Starts a routine hosted by this behaviour; its first step runs at once.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine)
    {
        ThrowIfFinished();
        return Routines.Start(this, routine);
    }

    public void StopRoutine(RoutineHandle? handle) => Routines.Stop(handle);

    public void StopAllRoutines() => Routines.StopAll(this);

    internal override void RunDestroyCallbacks()
    {
        if (EnableCalled)
        {
            EnableCalled = false;
            Lifecycle.LeaveSteps(this);
            Lifecycle.Invoke(this, "OnDisable", OnDisable);
        }
        if (Created) Lifecycle.Invoke(this, "OnDestroy", OnDestroy);
        Routines.StopAll(this);
        Lifecycle.Unregister(this);
    }
}
