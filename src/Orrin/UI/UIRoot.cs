namespace Orrin.UI;

/// <summary>
/// The UI's root: its uniform scale 2 / ActiveHeight makes one root unit one design pixel under the
/// UI camera (orthographic, half height 1).
/// </summary>
[OrrinComponent("UIRoot")]
public sealed class UIRoot : Behaviour
{
    static readonly List<UIRoot> s_list = new();

    public int ManualWidth { get; set; } = 720;
    public int ManualHeight { get; set; } = 1280;
    public bool FitWidth { get; set; }
    public bool FitHeight { get; set; } = true;

    public static IReadOnlyList<UIRoot> List => s_list;

    /// <summary>The height of the screen in root units.</summary>
    public int ActiveHeight => ActiveHeightFor(Screen.Width, Screen.Height);

    public int ActiveHeightFor(int screenW, int screenH)
    {
        if (screenW <= 0 || screenH <= 0) return ManualHeight;
        var byWidth = (int)MathF.Round(ManualWidth * (float)screenH / screenW);
        if (FitHeight && FitWidth)
        {
            // The design must fit entirely: a screen narrower than the design fits its width.
            var screenAspect = (float)screenW / screenH;
            var designAspect = (float)ManualWidth / ManualHeight;
            return screenAspect < designAspect ? byWidth : ManualHeight;
        }
        if (FitHeight) return ManualHeight;
        if (FitWidth) return byWidth;
        return screenH;
    }

    /// <summary>Root units per screen pixel.</summary>
    public float PixelSizeAdjustment => Screen.Height <= 0 ? 1f : (float)ActiveHeight / Screen.Height;

    protected override void OnEnable()
    {
        if (!s_list.Contains(this)) s_list.Add(this);
        ApplyScale();
    }

    protected override void OnDisable() => s_list.Remove(this);
    protected override void OnDestroy() => s_list.Remove(this);

    internal void ApplyScale()
    {
        var s = 2f / Math.Max(1, ActiveHeight);
        var cur = Transform.LocalScale;
        if (cur.x != s || cur.y != s || cur.z != s) Transform.LocalScale = new Vector3(s, s, s);
    }

    internal static void UpdateAll()
    {
        // Scaling enables and disables nothing: the list is walked as it stands, without a copy.
        for (var i = 0; i < s_list.Count; i++)
            if (s_list[i].IsRunning) s_list[i].ApplyScale();
    }

    internal static void Reset() => s_list.Clear();
}
