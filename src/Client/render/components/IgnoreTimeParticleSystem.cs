/*
 * Steps the root particle system by hand with the unscaled frame time. OnFrame drives only the
 * system on its own object; the array from InitChildren is there for callers and must be refreshed
 * after children change.
 */
using Orrin;
using Orrin.Particles;

namespace Client.Render;

/// <summary>Runs its particle system (and the ones below it) on unscaled time, so it keeps going at time scale 0.</summary>
[OrrinComponent("IgnoreTimeParticleSystem")]
public sealed class IgnoreTimeParticleSystem : Behaviour
{
    ParticleSystem? _rootParticleSystem;
    ParticleSystem[] _particleSystems = [];
    float _timeCount;

    public ParticleSystem[] ParticleSystems => _particleSystems;
    public float TimeCount => _timeCount;

    protected override void OnCreate()
    {
        _rootParticleSystem = SceneObject.Get<ParticleSystem>();
        InitChildren();
    }

    public void InitChildren() => _particleSystems = SceneObject.FindAllBelow<ParticleSystem>(true);

    protected override void OnFrame()
    {
        var root = _rootParticleSystem;
        if (root is null || !root.IsAlive || !root.IsBusy(true))
        {
            _timeCount = 0;
            return;
        }
        var dt = Time.UnscaledDelta;
        _timeCount += dt;
        root.Simulate(dt, true, false);
        if (root.Main.Loop) return;
        // A system that does not loop is cut off at its duration, and particles still alive then
        // vanish with it. A looping one returns above and keeps counting.
        if (_timeCount >= root.Main.Duration)
        {
            root.Stop(true);
            root.Clear(true);
            _timeCount = 0;
        }
    }
}
