using Orrin;

namespace Client.Scenes.Shooting;

/// <summary>The colours every monster of one class shares: the scripts set them on the class, and a change reaches
/// each of its monsters at its next step.</summary>
internal sealed class MonsterColors
{
    public Color hit;
    public Color init;
    public Color fadeGlow;

    public MonsterColors() => Reset();

    /// <summary>Back to red flashes on a black base and a black death glow.</summary>
    public void Reset()
    {
        hit = new Color(1, 0, 0, 1);
        init = new Color(0, 0, 0, 1);
        fadeGlow = new Color(0, 0, 0, 1);
    }
}
