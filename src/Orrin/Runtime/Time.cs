namespace Orrin;

/// <summary>Frame time, scaled and unscaled, as the frame loop measured it.</summary>
public static class Time
{
    static float s_scale = 1f;
    static float s_fixedDelta = 0.02f;
    static float s_maxDelta = 0.333f;

    /// <summary>Scaled frame time in seconds; inside a fixed step it is FixedDelta.</summary>
    public static float Delta { get; internal set; }
    public static double Elapsed { get; internal set; }
    public static float UnscaledDelta { get; internal set; }
    public static double UnscaledElapsed { get; internal set; }
    /// <summary>Unscaled time spent running frames, in seconds: unlike UnscaledElapsed it stops while the application is paused or minimised.</summary>
    public static double ActiveElapsed { get; internal set; }
    /// <summary>Real time since the application started, in seconds.</summary>
    public static double RealElapsed { get; internal set; }
    /// <summary>The number of the frame being run; the first frame is 1.</summary>
    public static int Frame { get; internal set; }
    /// <summary>The fixed step; a value that is not positive is refused (the loop could never advance).</summary>
    public static float FixedDelta
    {
        get => s_fixedDelta;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) { EngineLog.Warning($"Time.FixedDelta {value} refused: it must be positive."); return; }
            s_fixedDelta = value;
        }
    }
    public static double FixedElapsed { get; internal set; }
    /// <summary>The longest scaled frame; a value that is not positive is refused.</summary>
    public static float MaxDelta
    {
        get => s_maxDelta;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) { EngineLog.Warning($"Time.MaxDelta {value} refused: it must be positive."); return; }
            s_maxDelta = value;
        }
    }

    /// <summary>The time scale; 0 is allowed, a negative value is refused.</summary>
    public static float Scale
    {
        get => s_scale;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value)) { EngineLog.Warning($"Time.Scale {value} refused: it must not be negative."); return; }
            s_scale = value;
        }
    }

    internal static void Reset()
    {
        s_scale = 1f;
        Delta = 0; Elapsed = 0; UnscaledDelta = 0; UnscaledElapsed = 0; ActiveElapsed = 0; RealElapsed = 0;
        Frame = 0; s_fixedDelta = 0.02f; FixedElapsed = 0; s_maxDelta = 0.333f;
    }
}
