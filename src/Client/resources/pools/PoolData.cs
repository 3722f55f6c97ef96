namespace Client.Resources;

/// <summary>The base of pooled plain records: <see cref="PoolManager"/> hands them out and takes them back.</summary>
public class PoolData
{
    public bool _isRemove;

    public PoolData() { }

    /// <summary>The object is to be dropped instead of pooled.</summary>
    public bool isRemove => _isRemove;

    /// <summary>Called when the object is handed out.</summary>
    public virtual void Init() { }

    /// <summary>Called when the object is returned to a pool.</summary>
    public virtual void Destory() { }

    /// <summary>Called when the object is dropped instead of pooled.</summary>
    public virtual void RemoveFromMemory() => _isRemove = true;
}
