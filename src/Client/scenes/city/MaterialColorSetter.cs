/*
 * Tints one material on the controller's call: OnStart registers with the controller, which then
 * calls SetColor at once and on its later updates.
 */
using Orrin;
using Orrin.Rendering;

namespace Client.Scenes.City;

/// <summary>Sets a material's "_TintColor" to gradient(time)·(1 − downVal) from the controller on its own object;
/// back to white when destroyed.</summary>
[OrrinComponent("MaterialColorSetter")]
public sealed class MaterialColorSetter : Behaviour, ColorSetterInterface
{
    public int gradientIndex;
    public Material? material;
    public ColorGradient? gradient;
    public LightColorController? lightController;

    protected override void OnStart()
    {
        lightController = Get<LightColorController>();
        gradient = lightController?.GradientAt(gradientIndex);
        lightController?.RegisterSetter(this);
    }

    public void SetColor(float time, float downVal)
    {
        // A gradientIndex outside the controller's list leaves the gradient null, and the tint
        // then stays as it is.
        if (material is null || !material.IsAlive || gradient is null) return;
        material.SetColor("_TintColor", ColorGradient.Scale(gradient.Evaluate(time), 1 - downVal));
    }

    protected override void OnDestroy()
    {
        // Unregisters first, so no later update from the controller can tint the material again
        // after the reset.
        lightController?.ClearRegister(this);
        if (material is not null && material.IsAlive) material.SetColor("_TintColor", Color.White);
    }
}
