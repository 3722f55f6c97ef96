namespace Orrin;

/// <summary>Thrown on member access of an engine object after its destruction completed.</summary>
public sealed class DestroyedObjectException : InvalidOperationException
{
    public DestroyedObjectException(string typeName, string name)
        : base($"The {typeName} \"{name}\" has been destroyed but is still being accessed.") { }
}

/// <summary>Base of scene objects, components and assets: a name, a stable id and a liveness flag.</summary>
public abstract class EngineObject
{
    static int s_nextId;

    volatile bool _alive = true;
    bool _finished;
    string _name;

    protected EngineObject(string name)
    {
        _name = name;
        InstanceId = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>Positive and never reused within the process. Safe from any thread.</summary>
    public int InstanceId { get; }

    /// <summary>Readable after destruction, like InstanceId and IsAlive.</summary>
    public string Name
    {
        get => NameCore;
        set
        {
            ThrowIfFinished();
            NameCore = value ?? "";
            if (this is SceneObject o) o.TransformRaw?.SubtreeChanged();
        }
    }

    /// <summary>A component's name is its object's: renaming either renames both.</summary>
    private protected virtual string NameCore { get => _name; set => _name = value; }

    /// <summary>False from the moment Destroy is called. Safe from any thread.</summary>
    public bool IsAlive => _alive;

    internal void MarkDead()
    {
        _alive = false;
        if (this is SceneObject o)
        {
            o.TransformRaw?.SubtreeChanged();
            SceneObject.ActivityChanged();
        }
    }

    /// <summary>Set after OnDestroy ran: from then on members throw.</summary>
    internal void MarkFinished()
    {
        _alive = false;
        _finished = true;
        if (this is SceneObject o)
        {
            o.TransformRaw?.SubtreeChanged();
            SceneObject.ActivityChanged();
        }
    }

    internal bool IsFinished => _finished;

    protected void ThrowIfFinished()
    {
        if (_finished) throw new DestroyedObjectException(GetType().Name, NameCore);
    }

    /// <summary>Destroys the object at the end of the frame (or after delay seconds of scaled time).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || !obj._alive) return;
        if (delay > 0f) { Lifecycle.DestroyLater(obj, delay); return; }
        obj.OnDestroyRequested();
    }

    /// <summary>Destroys the object at once, running its disable and destroy callbacks now.</summary>
    public static void DestroyNow(EngineObject? obj)
    {
        if (obj is null || obj._finished) return;
        if (obj._alive) obj.OnDestroyRequested();
        Lifecycle.FinishDestroys(obj);
    }

    /// <summary>Marks the object (and what it owns) dead and queues its end-of-frame destruction.</summary>
    internal virtual void OnDestroyRequested()
    {
        MarkDead();
        Lifecycle.QueueDestroy(this);
    }

    /// <summary>Runs at the end of the frame; components run their callbacks here.</summary>
    internal virtual void CompleteDestroy() => MarkFinished();

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aNull = a is null || !a._alive;
        var bNull = b is null || !b._alive;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => InstanceId;
    public override string ToString() => $"{NameCore} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>Null-safe liveness test: false for null and for destroyed objects.</summary>
    public static bool Exists(this EngineObject? obj) => obj is not null && obj.IsAlive;
}
