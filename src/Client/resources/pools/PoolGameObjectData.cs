using Orrin;

namespace Client.Resources;

/// <summary>The base of pooled item components.</summary>
public class PoolGameObjectData : Behaviour
{
    public Transform? _transform;

    protected override void OnStart() => _transform = SceneObject.Transform;

    public virtual string DataName() => "";

    public virtual void Init(object? data = null) { }

    public virtual void Destory() { }
}
