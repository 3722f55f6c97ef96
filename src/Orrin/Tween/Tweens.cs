namespace Orrin.Tween;

/// <summary>
/// Makes tweens and steps them: normal ones after the frame steps, late ones after the late steps, fixed ones in
/// each fixed step; independent ones on unscaled time. A tween plays from the step after it was made, in the order
/// tweens were made; one made during a pass steps from the next pass.
/// </summary>
public static class Tweens
{
    /// <summary>The ease of a new tween: it slows into its end.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    // The one engine's tweens: the engine's reset puts a new set in their place.
    static TweensState s_state = new();

    /// <summary>A tween of any value the getter reads and the setter writes: float, double, int, uint, long,
    /// ulong, string, Vector2, Vector3, Vector4, Quaternion, Color or Rect. Another type logs an error and gives null.</summary>
    public static TweenHandle? To<T>(Func<T> getter, Action<T> setter, T end, float duration)
    {
        if (getter is null || setter is null)
        {
            EngineLog.Error("Tweens.To: a getter and a setter are needed.");
            return null;
        }
        if (TweenOps.For<T>() is not { } ops)
        {
            EngineLog.Error($"Tweens.To: values of type {typeof(T).Name} cannot be tweened.");
            return null;
        }
        return Add(new ValueTween<T>(getter, setter, end, ops), duration, null);
    }

    /// <summary>The forms scripts call (they cannot name a type argument): a number, a 3-vector or a colour.</summary>
    public static TweenHandle? ToNumber(Func<float> getter, Action<float> setter, float end, float duration) => To(getter, setter, end, duration);

    public static TweenHandle? ToVector3(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) => To(getter, setter, end, duration);

    public static TweenHandle? ToColor(Func<Color> getter, Action<Color> setter, Color end, float duration) => To(getter, setter, end, duration);

    /// <summary>An empty sequence: tweens, intervals and callbacks are added to it before it starts playing,
    /// from the next step; its settings and controls are those of its handle.</summary>
    public static TweenSequence Sequence()
    {
        var line = new SequenceValue();
        return new TweenSequence(Add(line, 0f, null).SetEase(Ease.Linear), line);
    }

    /// <summary>The number of live tweens.</summary>
    internal static int ActiveCount => s_state.Tweens.Count(t => !t.IsKilled);

    internal static TweenHandle Add(TweenValue value, float duration, object? target)
    {
        var handle = new TweenHandle(value, duration);
        handle.SetTarget(target);
        s_state.Tweens.Add(handle);
        return handle;
    }

    /// <summary>Steps the tweens of one update type; the frame loop calls it at that type's place.</summary>
    internal static void Step(UpdateType type)
    {
        var state = s_state;
        // Tweens made by callbacks of this pass are appended and wait for the next pass.
        var count = state.Tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = state.Tweens[i];
            if (t.IsKilled || t.InSequence || t.UpdateType != type) continue;
            if (t.TargetIsGone) { t.KillSilently(); continue; }
            float dt = type switch
            {
                UpdateType.Fixed => Time.FixedDelta,
                _ => t.IsIndependentUpdate ? Time.UnscaledDelta : Time.Delta,
            };
            t.Step(dt);
        }
        state.Tweens.RemoveAll(t => t.IsKilled);
    }

    internal static void Reset() => s_state = new TweensState();
}
