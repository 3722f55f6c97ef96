/*
 * Tints one sprite on the controller's call: OnStart finds the controller and registers, and from
 * then on SetColor runs whenever the controller updates its setters.
 */
using Orrin;
using Orrin.Rendering;

namespace Client.Scenes.City;

/// <summary>Colours a sprite renderer by gradient(time)·(1 − downVal) from the controller on itself or an ancestor.</summary>
[OrrinComponent("LightColorSetter")]
public sealed class LightColorSetter : Behaviour, ColorSetterInterface
{
    public int gradientIndex;
    public ColorGradient? gradient;
    public SpriteRenderer? spriteRenderer;
    public LightColorController? lightController;

    protected override void OnStart()
    {
        spriteRenderer ??= Get<SpriteRenderer>();
        lightController = SceneObject.FindAbove<LightColorController>();
        gradient = lightController?.GradientAt(gradientIndex);
        // Comes after the gradient is set, because registering calls SetColor at once and a null
        // gradient would skip that first colour.
        lightController?.RegisterSetter(this);
    }

    public void SetColor(float time, float downVal)
    {
        if (spriteRenderer is null || !spriteRenderer.IsAlive || gradient is null) return;
        // A downVal of 0.25 leaves a factor of 0.75.
        spriteRenderer.Color = ColorGradient.Scale(gradient.Evaluate(time), 1 - downVal);
    }

    protected override void OnDestroy() => lightController?.ClearRegister(this);
}
