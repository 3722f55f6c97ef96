/*
 * Fades a figure out once Play is called: each frame Step lowers startVal, writes it to the
 * material and at the end hides the parent.
 */
using Orrin;
using Orrin.Rendering;

namespace Client.Scenes.City;

/// <summary>A death fade: "_Alpha" falls by 2 a second from its value; at 0 the parent object is hidden.</summary>
[OrrinComponent("ZombieDeadFade")]
public sealed class ZombieDeadFade : Behaviour
{
    public Renderer? zombieModel;
    public Material? material;
    public float startVal = 1;
    public bool started;

    protected override void OnStart() => Bind();

    void Bind()
    {
        if (material is not null || zombieModel is null || !zombieModel.IsAlive) return;
        material = zombieModel.Material;
        if (material is not null) startVal = material.GetFloat("_Alpha");
    }

    public void Play()
    {
        // Play can come before OnStart, so it binds as well; a material already bound is kept.
        Bind();
        started = true;
    }

    protected override void OnFrame() => Step(Time.UnscaledDelta);

    public void Step(float dt)
    {
        if (!started) return;
        // From 1 with steps of 0.25 s the value goes to 0.5, then 0, and the second step hides the
        // parent. The countdown also runs without a material.
        startVal -= 2 * dt;
        material?.SetFloat("_Alpha", startVal);
        if (startVal > 0) return;
        started = false;
        Transform.Parent?.SceneObject.SetActive(false);
    }
}
