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

    /// <summary>True: equal only to this very reference object. False: equal to any reference to the same Lua value.</summary>
    public bool customCompare;

    public override bool Equals(object? obj)
    {
        if (ReferenceEquals(this, obj)) return true;
        if (customCompare || obj is not LuaVar other || !ReferenceEquals(other.State, State) || !other.IsValid) return false;
        if (!PushSelf(out var s)) return false;
        s.L.RawGetInteger(KeraLua.LuaRegistry.Index, other.Reference);
        var same = s.L.RawEqual(-1, -2);
        s.L.Pop(2);
        return same;
    }

    /// <summary>Always the identity of the reference object, whatever <see cref="customCompare"/> says.</summary>
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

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

    /// <summary>Makes a released holder hold a new reference; the framework reuses holders only nothing else has.</summary>
    internal void Rebind(LuaState state, int reference)
    {
        if (State is not null) throw new InvalidOperationException("the holder still holds a reference");
        State = state;
        Reference = reference;
        customCompare = false;
        GC.ReRegisterForFinalize(this);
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
