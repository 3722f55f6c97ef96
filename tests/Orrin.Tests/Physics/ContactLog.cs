using Orrin.Physics;

namespace Orrin.Tests.Physics;

/// <summary>Records the contact and trigger callbacks its object receives, as "Object.Callback(Other)".</summary>
public sealed class ContactLog : Behaviour
{
    public static readonly List<string> Log = new();
    public readonly List<Collision> Collisions = new();

    /// <summary>Runs once inside the next callback of this name, after it was recorded.</summary>
    public Action? OnNext;
    public string? OnNextName;

    void Record(string what, string other)
    {
        Log.Add($"{Name}.{what}({other})");
        if (OnNextName == what && OnNext is { } a)
        {
            OnNext = null;
            a();
        }
    }

    public void OnCollisionBegin(Collision c) { Collisions.Add(c); Record("CollisionBegin", c.SceneObject.Name); }
    public void OnCollisionStay(Collision c) { Collisions.Add(c); Record("CollisionStay", c.SceneObject.Name); }
    public void OnCollisionEnd(Collision c) { Collisions.Add(c); Record("CollisionEnd", c.SceneObject.Name); }
    public void OnTriggerBegin(Collider c) => Record("TriggerBegin", c.SceneObject.Name);
    public void OnTriggerStay(Collider c) => Record("TriggerStay", c.SceneObject.Name);
    public void OnTriggerEnd(Collider c) => Record("TriggerEnd", c.SceneObject.Name);
}
