namespace Client.LuaBridge;

/// <summary>
/// A framework-held reference to a Lua value in the state's registry. Dispose releases it; a collected
/// holder is released on the main thread later (the finalizer thread must not touch the state).
/// </summary>
public abstract class LuaVar : IDisposable
{
    internal LuaState? State { get; private set; }
    internal int Reference { get; private set; }

    protected LuaVar(LuaState state, int reference)
    {
        State = state;
        Reference = reference;
    }

    /// <summary>False once released or once its state is closed.</summary>
    public bool IsValid => State is { IsClosed: false } && Reference > 0;

    public void Dispose()
    {
        var s = State;
        if (s is null) return;
        if (!s.IsClosed && s.OnMainThread) s.ReleaseRef(Reference);
        else if (!s.IsClosed) s.ReleaseLater(Reference);
        State = null;
        Reference = 0;
        GC.SuppressFinalize(this);
    }

    ~LuaVar()
    {
        if (State is { IsClosed: false } s) s.ReleaseLater(Reference);
    }

    /// <summary>Pushes the value; false (nothing pushed) when the reference is gone or off the main thread.</summary>
    internal bool PushSelf(out LuaState state)
    {
        state = State!;
        if (State is null || State.IsClosed) return false;
        if (!State.CheckThread()) return false;
        State.DrainReleases();
        State.L.RawGetInteger(KeraLua.LuaRegistry.Index, Reference);
        return true;
    }
}
