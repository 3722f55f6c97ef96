using Orrin;

namespace Client.Scenes.City;

/// <summary>
/// Drives its setters' colours along gradients: each gets SetColor(time, downValue·rate) when time or rate change,
/// and on enable and disable. A fade lifts the darkening over <see cref="fadeTime"/> s of unscaled time; a fade time
/// of 0 or less lifts it at once.
/// </summary>
[OrrinComponent("LightColorController")]
public sealed class LightColorController : Behaviour
{
    public float rate = 1;
    public float downValue = 0.5f;
    public float fadeTime = 2;
    public bool playFade;
    public float time;
    public ColorGradient[] lightGradientList = [];
    public readonly List<ColorSetterInterface> setters = new();
    public float currentTime;
    public float currentRate = 1;
    public float currentFade;

    protected override void OnEnable() => UpdateSetters();
    protected override void OnDisable() => UpdateSetters();
    protected override void OnFrame() => Step(Time.UnscaledDelta);

    public void Step(float dt)
    {
        if (playFade)
        {
            rate = fadeTime > 0 ? Math.Clamp(1 - currentFade / fadeTime, 0, 1) : 0;
            currentFade += dt;
            if (rate <= 0) { currentFade = 0; playFade = false; }
        }
        if (time != currentTime || rate != currentRate) UpdateSetters();
    }

    void UpdateSetters()
    {
        currentTime = time;
        currentRate = rate;
        foreach (var s in setters.ToArray()) s.SetColor(time, downValue * rate);
    }

    public void RegisterSetter(ColorSetterInterface setter)
    {
        if (setters.Contains(setter)) return;
        setters.Add(setter);
        setter.SetColor(time, downValue * rate);
    }

    public void ClearRegister(ColorSetterInterface setter) => setters.Remove(setter);

    public ColorGradient? GradientAt(int index) => index >= 0 && index < lightGradientList.Length ? lightGradientList[index] : null;
}
