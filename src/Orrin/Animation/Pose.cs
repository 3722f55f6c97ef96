namespace Orrin.Animation;

/// <summary>
/// The values animation writes to a set of transforms, collected before they are written so that poses can be
/// blended. Properties a pose does not animate keep the transform's own value.
/// </summary>
internal sealed class Pose
{
    [Flags]
    internal enum Parts { None = 0, Position = 1, Rotation = 2, Scale = 4, Active = 8 }

    internal sealed class Entry
    {
        internal Vector3 Position;
        internal Quaternion Rotation;
        internal Vector3 Scale;
        internal bool Active;
        internal Parts Parts;
    }

    // The transforms in the order first asked for, each with its entry. A pose of a few transforms finds one by
    // walking the list; one of many (a skinned rig) keeps an index as well.
    readonly List<Transform> _order = new();
    readonly List<Entry> _entries = new();
    Dictionary<Transform, Entry>? _index;
    const int IndexFrom = 16;
    // Entries of earlier uses, handed out again after Clear: an animator reuses its poses every frame.
    readonly List<Entry> _spare = new();

    internal bool IsEmpty => _order.Count == 0;

    /// <summary>Empties the pose for another use, keeping its entries to hand out again.</summary>
    internal void Clear()
    {
        _spare.AddRange(_entries);
        _entries.Clear();
        _order.Clear();
        _index?.Clear();
    }

    internal Entry For(Transform t)
    {
        if (_index is not null)
        {
            if (_index.TryGetValue(t, out var found)) return found;
        }
        else
        {
            for (var i = 0; i < _order.Count; i++)
                if (ReferenceEquals(_order[i], t)) return _entries[i];
        }
        Entry e;
        if (_spare.Count > 0)
        {
            e = _spare[^1];
            _spare.RemoveAt(_spare.Count - 1);
        }
        else e = new Entry();
        e.Position = t.LocalPosition;
        e.Rotation = t.LocalRotation;
        e.Scale = t.LocalScale;
        e.Active = t.SceneObject.ActiveSelf;
        e.Parts = Parts.None;
        _order.Add(t);
        _entries.Add(e);
        if (_index is not null) _index[t] = e;
        else if (_order.Count > IndexFrom)
        {
            _index = new Dictionary<Transform, Entry>(_order.Count * 2);
            for (var i = 0; i < _order.Count; i++) _index[_order[i]] = _entries[i];
        }
        return e;
    }

    /// <summary>Moves this pose toward other by weight w (0 keeps this, 1 takes other).</summary>
    internal void Blend(Pose other, float w)
    {
        for (var i = 0; i < other._order.Count; i++)
        {
            var b = other._entries[i];
            var a = For(other._order[i]);
            a.Position = a.Position + (b.Position - a.Position) * w;
            a.Scale = a.Scale + (b.Scale - a.Scale) * w;
            a.Rotation = QuaternionMath.Nlerp(a.Rotation, b.Rotation, w);
            if (w >= 0.5f) a.Active = b.Active;
            a.Parts |= b.Parts;
        }
    }

    /// <summary>Whether applying it switches some object on or off.</summary>
    internal bool SwitchesObjects
    {
        get
        {
            foreach (var e in _entries)
                if ((e.Parts & Parts.Active) != 0) return true;
            return false;
        }
    }

    /// <summary>Writes the animated parts to the transforms.</summary>
    internal void Apply()
    {
        for (var i = 0; i < _order.Count; i++)
        {
            var t = _order[i];
            var e = _entries[i];
            Write(t, e.Position, e.Rotation, e.Scale, e.Parts);
            if ((e.Parts & Parts.Active) != 0 && t.SceneObject.IsAlive) t.SceneObject.SetActive(e.Active);
        }
    }

    /// <summary>Writes the given parts of a transform's place (the rotation normalised); nothing to a destroyed object.</summary>
    internal static void Write(Transform t, Vector3 position, Quaternion rotation, Vector3 scale, Parts parts)
    {
        if (!t.SceneObject.IsAlive) return;
        // A value the transform already has is not written again: writing it would only make everything below it
        // work out its world place afresh.
        if ((parts & Parts.Position) != 0 && t.LocalPosition != position) t.LocalPosition = position;
        if ((parts & Parts.Rotation) != 0 && QuaternionMath.Normalize(rotation) is var r && t.LocalRotation != r) t.LocalRotation = r;
        if ((parts & Parts.Scale) != 0 && t.LocalScale != scale) t.LocalScale = scale;
    }
}
