namespace Orrin.Rendering;

/// <summary>A colour grade for the main camera: the heaviest enabled volume is applied as its last image step.</summary>
public sealed class PostProcessVolume : Behaviour
{
    static readonly List<PostProcessVolume> s_all = new();

    public PostProcessProfile? Profile { get; set; }
    public float Weight { get; set; } = 1f;

    protected override void OnEnable() { if (!s_all.Contains(this)) s_all.Add(this); }
    protected override void OnDisable() => s_all.Remove(this);
    protected override void OnDestroy() => s_all.Remove(this);

    /// <summary>The enabled volume with a profile and the greatest weight above zero (the first of equals).</summary>
    internal static PostProcessVolume? Heaviest()
    {
        PostProcessVolume? best = null;
        foreach (var v in s_all)
            if (v.Running && v.Profile is not null && v.Weight > 0 && (best is null || v.Weight > best.Weight)) best = v;
        return best;
    }

    internal static void Reset() => s_all.Clear();
}
