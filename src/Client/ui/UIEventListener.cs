/*
 * Relays input notifications on one object to handlers that other code stores in its public
 * fields. Callers obtain the listener through Get or Add and assign handlers; each notification
 * method then passes its arguments to one handler of the matching pair. Void and Bool hold the
 * common dispatch, while events with other argument types repeat the same steps inline. Most
 * events first pass the collider check, but drag start, drag and drag end skip it. Destruction
 * disposes the two stored values before the references are cleared.
 */
using Orrin;
using Orrin.Physics;

namespace Client.UI;

/// <summary>
/// Turns the UI camera's notifications on its object into handler calls: a parameterized handler
/// ("add…", with delegateObject first) wins over the plain one ("on…", with the object first).
/// </summary>
public sealed class UIEventListener : Behaviour
{
    public delegate void VoidDelegate(SceneObject go);
    public delegate void BoolDelegate(SceneObject go, bool state);
    public delegate void FloatDelegate(SceneObject go, float delta);
    public delegate void VectorDelegate(SceneObject go, Vector2 delta);
    public delegate void ObjectDelegate(SceneObject go, SceneObject obj);
    public delegate void KeyCodeDelegate(SceneObject go, Key key);
    /// <summary>
    /// The Parm delegates receive delegateObject as their first argument, which is null when none
    /// was set.
    /// </summary>
    public delegate void VoidParmDelegate(object? parm, SceneObject go);
    public delegate void BoolParmDelegate(object? parm, SceneObject go, bool state);
    public delegate void FloatParmDelegate(object? parm, SceneObject go, float delta);
    public delegate void VectorParmDelegate(object? parm, SceneObject go, Vector2 delta);
    public delegate void ObjectParmDelegate(object? parm, SceneObject go, SceneObject obj);
    public delegate void KeyCodeParmDelegate(object? parm, SceneObject go, Key key);

    /// <summary>
    /// Not passed to any handler here; it is only held for its users, then disposed with the
    /// listener if it is disposable.
    /// </summary>
    public object? parameter;
    /// <summary>
    /// One value shared by all the "add…" handlers of this listener and read at each call, so a
    /// change also affects handlers assigned earlier.
    /// </summary>
    public object? delegateObject;

    public VoidDelegate? onChange; public VoidParmDelegate? addChange;
    public VoidDelegate? onSubmit; public VoidParmDelegate? addSubmit;
    public VoidDelegate? onClick; public VoidParmDelegate? addClick;
    public VoidDelegate? onDoubleClick; public VoidParmDelegate? addDoubleClick;
    public BoolDelegate? onHover; public BoolParmDelegate? addHover;
    public BoolDelegate? onPress; public BoolParmDelegate? addPress;
    public BoolDelegate? onSelect; public BoolParmDelegate? addSelect;
    public FloatDelegate? onScroll; public FloatParmDelegate? addScroll;
    public VoidDelegate? onDragStart; public VoidParmDelegate? addDragStart;
    public VectorDelegate? onDrag; public VectorParmDelegate? addDrag;
    public VoidDelegate? onDragOver; public VoidParmDelegate? addDragOver;
    public VoidDelegate? onDragOut; public VoidParmDelegate? addDragOut;
    public VoidDelegate? onDragEnd; public VoidParmDelegate? addDragEnd;
    public ObjectDelegate? onDrop; public ObjectParmDelegate? addDrop;
    public KeyCodeDelegate? onKey; public KeyCodeParmDelegate? addKey;
    public BoolDelegate? onTooltip; public BoolParmDelegate? addTooltip;

    /// <summary>
    /// When false, the collider check passes at once, which lets an object without any collider
    /// receive events.
    /// </summary>
    public bool needsActiveCollider = true;

    public static UIEventListener Get(SceneObject go)
    {
        var l = go.Get<UIEventListener>();
        return l is not null ? l : go.Add<UIEventListener>();
    }

    /// <summary>
    /// Reuses an existing listener with its handlers intact, so the given value replaces the one
    /// those handlers received until now.
    /// </summary>
    public static UIEventListener Add(SceneObject go, object? delegateObject)
    {
        var l = Get(go);
        l.delegateObject = delegateObject;
        return l;
    }

    /// <summary>
    /// Only drops the references and disposes nothing, so values that need disposal must be
    /// disposed first, as OnDestroy does. It leaves needsActiveCollider unchanged. A new handler
    /// pair has to be added to this list, or it would survive the clearing.
    /// </summary>
    public void Clear()
    {
        parameter = null;
        delegateObject = null;
        onChange = null; addChange = null; onSubmit = null; addSubmit = null; onClick = null; addClick = null;
        onDoubleClick = null; addDoubleClick = null; onHover = null; addHover = null; onPress = null; addPress = null;
        onSelect = null; addSelect = null; onScroll = null; addScroll = null; onDragStart = null; addDragStart = null;
        onDrag = null; addDrag = null; onDragOver = null; addDragOver = null; onDragOut = null; addDragOut = null;
        onDragEnd = null; addDragEnd = null; onDrop = null; addDrop = null; onKey = null; addKey = null;
        onTooltip = null; addTooltip = null;
    }

    /// <summary>
    /// True when collider-less events are allowed, or when the object has an enabled 3D collider (box, sphere,
    /// capsule or mesh), or, having no 3D collider, an enabled 2D one.
    /// </summary>
    bool IsColliderEnabled
    {
        get
        {
            if (!needsActiveCollider) return true;
            var any3D = false;
            foreach (var c in SceneObject.GetAll<Collider>())
            {
                // 2D boxes also match the Collider query; skipping them keeps them from counting
                // as 3D colliders.
                if (c is BoxCollider2D) continue;
                if (c.Enabled) return true;
                any3D = true;
            }
            // A disabled 3D collider outweighs an enabled 2D one: with one of each, any3D is true
            // and the result is false. Without any collider the loops find nothing and the result
            // is false too.
            if (any3D) return false;
            foreach (var c in SceneObject.GetAll<BoxCollider2D>())
                if (c.Enabled) return true;
            return false;
        }
    }

    /// <summary>
    /// When both handlers are set only parm runs; when neither is, the event is dropped silently.
    /// Passing check as false delivers the event whatever the collider's state.
    /// </summary>
    void Void(VoidDelegate? plain, VoidParmDelegate? parm, bool check = true)
    {
        if (check && !IsColliderEnabled) return;
        if (parm is not null) parm(delegateObject, SceneObject);
        else plain?.Invoke(SceneObject);
    }

    /// <summary>
    /// The check applies to both states, so a false state, such as the end of a hover, is also held
    /// back while the collider is disabled.
    /// </summary>
    void Bool(BoolDelegate? plain, BoolParmDelegate? parm, bool state)
    {
        if (!IsColliderEnabled) return;
        if (parm is not null) parm(delegateObject, SceneObject, state);
        else plain?.Invoke(SceneObject, state);
    }

    void OnChange() => Void(onChange, addChange);
    void OnSubmit() => Void(onSubmit, addSubmit);
    void OnClick() => Void(onClick, addClick);
    void OnDoubleClick() => Void(onDoubleClick, addDoubleClick);
    void OnHover(bool isOver) => Bool(onHover, addHover, isOver);
    void OnPress(bool isPressed) => Bool(onPress, addPress, isPressed);
    void OnSelect(bool selected) => Bool(onSelect, addSelect, selected);
    void OnTooltip(bool show) => Bool(onTooltip, addTooltip, show);

    void OnScroll(float delta)
    {
        if (!IsColliderEnabled) return;
        if (addScroll is not null) addScroll(delegateObject, SceneObject, delta);
        else onScroll?.Invoke(SceneObject, delta);
    }

    /// <summary>
    /// Unchecked, like OnDrag and OnDragEnd, so a drag still reports its movement and end if the
    /// collider is disabled along the way.
    /// </summary>
    void OnDragStart() => Void(onDragStart, addDragStart, check: false);

    void OnDrag(Vector2 delta)
    {
        if (addDrag is not null) addDrag(delegateObject, SceneObject, delta);
        else onDrag?.Invoke(SceneObject, delta);
    }

    /// <summary>
    /// The dragged object is not forwarded: over and out handlers get only the listener's own
    /// object, unlike drop handlers, which also get the dropped one.
    /// </summary>
    void OnDragOver(SceneObject dragged) => Void(onDragOver, addDragOver);
    void OnDragOut(SceneObject dragged) => Void(onDragOut, addDragOut);
    void OnDragEnd() => Void(onDragEnd, addDragEnd, check: false);

    void OnDrop(SceneObject dropped)
    {
        if (!IsColliderEnabled) return;
        if (addDrop is not null) addDrop(delegateObject, SceneObject, dropped);
        else onDrop?.Invoke(SceneObject, dropped);
    }

    void OnKey(Key key)
    {
        if (!IsColliderEnabled) return;
        if (addKey is not null) addKey(delegateObject, SceneObject, key);
        else onKey?.Invoke(SceneObject, key);
    }

    /// <summary>
    /// Releases the Lua values and drops every handler: a destroyed listener must not keep the scripts'
    /// functions referenced (their holders release the Lua side once nothing refers to them).
    /// </summary>
    protected override void OnDestroy()
    {
        // Disposal must come before Clear, which nulls both fields and would lose the values. The
        // listener thus owns what is stored in them, and a disposable value should not be used
        // elsewhere after this.
        if (parameter is IDisposable p) p.Dispose();
        parameter = null;
        if (delegateObject is IDisposable d) d.Dispose();
        delegateObject = null;
        Clear();
    }
}
