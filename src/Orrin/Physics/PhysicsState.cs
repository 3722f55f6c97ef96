using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Orrin.Physics;

/// <summary>
/// Everything one engine's physics holds: the solver's world, the settings, the members and the pairs between steps,
/// and the step's working tables. The engine's reset replaces it as a whole, so a new engine starts from nothing.
/// </summary>
internal sealed class PhysicsState
{
    internal World? World;
    internal Vector3 Gravity = PhysicsSettings.DefaultGravity;
    internal readonly bool[,] Collide = new bool[Layers.Count, Layers.Count];
    internal bool SettingsLoaded;
    internal readonly List<Collider> Colliders = new();
    internal readonly List<RigidBody> Bodies = new();
    internal readonly Dictionary<ulong, Collider> ByShape = new();
    internal bool AttachDirty;
    /// <summary>The order last given to a collider joining the world.</summary>
    internal int LastOrder;
    // Counts changes of the layer matrix: the broad phase keeps only pairs the solver may resolve, so a change makes
    // every shape look again for the pairs it now allows.
    internal int FilterVersion;

    // Pairs in contact, in the order their contact began; a dropped pair leaves both the list and the set.
    internal readonly List<PhysicsWorld.ColliderPair> TouchOrder = new();
    internal readonly HashSet<PhysicsWorld.ColliderPair> Touching = new();
    internal readonly List<PhysicsWorld.ColliderPair> OverlapOrder = new();
    internal readonly HashSet<PhysicsWorld.ColliderPair> Overlapping = new();

    internal readonly List<IDynamicTreeProxy> Proxies = new();
    internal readonly HashSet<Arbiter> SeenArbiters = new();
    internal readonly Dictionary<PhysicsWorld.ColliderPair, PhysicsWorld.Touch> ContactsNow = new();

    // The step's overlapping pairs, in the order found and as a set; refilled each step.
    internal readonly List<PhysicsWorld.ColliderPair> OverlapsNow = new();
    internal readonly HashSet<PhysicsWorld.ColliderPair> OverlapsNowSet = new();
    // The pairs that began this step; callbacks cannot step the world, so one list serves both kinds.
    internal readonly List<PhysicsWorld.ColliderPair> Begun = new();

    // The step's shapes in the world, ordered along one axis for the sweep, and the sweep's open intervals.
    internal PhysicsWorld.OverlapEntry[] Entries = new PhysicsWorld.OverlapEntry[64];
    internal float[] EntryKeys = new float[64];
    internal readonly List<int> OpenAll = new();
    internal readonly List<int> OpenTriggers = new();

    // Colliders whose shapes moved in their data but not yet in the tree.
    internal readonly List<Collider> Stale = new();

    /// <summary>The pair filter the solver's tree came with, which ours runs after its own.</summary>
    internal Func<IDynamicTreeProxy, IDynamicTreeProxy, bool>? TreeBaseFilter;
}
