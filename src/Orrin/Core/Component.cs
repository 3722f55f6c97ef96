/*
 * Ties a component to the scene object that owns it, whose name and transform it shares, and takes
 * it through destruction in two stages: marked dead and queued on request, then finished by
 * CompleteDestroy.
 */
namespace Orrin;

/// <summary>A part of a scene object.</summary>
public abstract class Component : EngineObject
{
    SceneObject? _owner;

    protected Component() : base("") { }

    public SceneObject SceneObject
    {
        get { ThrowIfFinished(); return _owner ?? throw new InvalidOperationException("Component is not attached."); }
    }

    public Transform Transform => SceneObject.Transform;

    /// <summary>
    /// Gives null before Attach and doesn't throw after destruction, unlike SceneObject.
    /// </summary>
    internal SceneObject? OwnerOrNull => _owner;

    internal void Attach(SceneObject owner) => _owner = owner;

    private protected override string NameCore
    {
        get => _owner is null ? base.NameCore : _owner.Name;
        set { if (_owner is null) base.NameCore = value; else _owner.Name = value; }
    }

    public T? Get<T>() where T : class => SceneObject.Get<T>();

    public Component? Get(Type type) => SceneObject.Get(type);

    internal override void OnDestroyRequested()
    {
        // A second request finds the component dead and returns, so it isn't queued twice.
        if (!IsAlive) return;
        MarkDead();
        _owner?.RenderStateChanged();
        Lifecycle.QueueDestroy(this);
    }

    /// <summary>Called by the lifecycle runner at the end of the frame.</summary>
    internal virtual void RunDestroyCallbacks() { }

    internal override void CompleteDestroy()
    {
        // Callbacks run first, while the component is still attached and unfinished; after
        // MarkFinished, reading SceneObject or Transform in OnDestroy would throw.
        RunDestroyCallbacks();
        _owner?.RemoveComponentInternal(this);
        MarkFinished();
    }
}
