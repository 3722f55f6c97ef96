namespace Orrin.Rendering;

/// <summary>A light: directional lights shine along the object's +z; point and spot lights reach Range.</summary>
public sealed class Light : Behaviour
{
    static readonly List<Light> s_all = new();

    public LightKind Kind { get; set; } = LightKind.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    public float SpotAngle { get; set; } = 30f;

    /// <summary>The enabled lights in the order they were enabled.</summary>
    public static IReadOnlyList<Light> All => s_all;

    protected override void OnEnable() { if (!s_all.Contains(this)) s_all.Add(this); }
    protected override void OnDisable() => s_all.Remove(this);
    protected override void OnDestroy() => s_all.Remove(this);

    internal static void Reset() => s_all.Clear();
}
