using Orrin.Rendering;

namespace Orrin.Particles;

/// <summary>
/// A CPU particle system: emits billboards from a shape by rate and bursts, moves them at constant
/// velocity and drops them at the end of their lifetime. It steps once a frame, after the routines, by the
/// scaled delta × <see cref="MainModule.SimulationSpeed"/>; <see cref="Simulate"/> drives it instead and
/// leaves it paused until the next <see cref="Play"/>. The "withChildren" forms act on this system and the
/// systems of its active descendants, in hierarchy pre-order.
/// </summary>
[OrrinComponent("ParticleSystem")]
public sealed class ParticleSystem : Behaviour
{
    // The one engine's running systems: the engine's reset puts a new registry in its place.
    static ParticlesState s_state = new();

    readonly List<Particle> _particles = new();
    readonly ParticleRandom _random;
    bool _emitting;
    bool _stopped = true;
    bool _paused;
    float _time;
    float _rateCarry;
    uint? _seed;

    public ParticleSystem()
    {
        // Systems made in the same order get the same seeds, so a run repeats exactly.
        _autoSeed = unchecked(++s_state.SeedCounter * 0x9E3779B1u);
        _random = new ParticleRandom(_autoSeed);
        Renderer = new ParticleRenderer(this);
    }

    readonly uint _autoSeed;

    public MainModule Main { get; set; } = new();
    public EmissionModule Emission { get; set; } = new();
    public ShapeModule Shape { get; set; } = new();
    public ParticleRenderer Renderer { get; }

    /// <summary>The seed of this system's random source; every start of a cycle from nothing re-seeds it.</summary>
    public uint RandomSeed
    {
        get => _seed ?? _autoSeed;
        set
        {
            _seed = value;
            _random.Reset(value);
        }
    }

    /// <summary>Seconds into the current emission cycle.</summary>
    public float Elapsed => _time;
    public int ParticleCount => _particles.Count;
    public IReadOnlyList<Particle> Particles => _particles;
    public bool IsEmitting => _emitting;
    public bool IsPaused => _paused;

    /// <summary>Emitting, or holding particles it emitted before it was stopped; false while paused.</summary>
    public bool IsPlaying => !_paused && (_emitting || (!_stopped && _particles.Count > 0));

    /// <summary>Emitting or holding particles (this system, and its descendants' with children).</summary>
    public bool IsBusy(bool withChildren = true)
    {
        foreach (var s in Targets(withChildren))
            if (s._emitting || s._particles.Count > 0) return true;
        return false;
    }

    /// <summary>Resumes a paused system; a system that is not emitting starts a new cycle. Live particles stay.</summary>
    public void Play(bool withChildren = true)
    {
        foreach (var s in Targets(withChildren))
        {
            s._paused = false;
            if (!s._emitting) s.StartCycle();
        }
    }

    /// <summary>Stops emitting; the live particles run out their lifetime.</summary>
    public void Stop(bool withChildren = true)
    {
        foreach (var s in Targets(withChildren))
        {
            s._emitting = false;
            s._stopped = true;
            s._paused = false;
        }
    }

    /// <summary>Removes every live particle; emission goes on as it was.</summary>
    public void Clear(bool withChildren = true)
    {
        foreach (var s in Targets(withChildren)) s._particles.Clear();
    }

    /// <summary>Freezes the system: no emission, no movement, until Play.</summary>
    public void Pause(bool withChildren = true)
    {
        foreach (var s in Targets(withChildren)) s._paused = true;
    }

    /// <summary>
    /// Advances by t seconds (× the simulation speed) at once, from a fresh cycle with restart (the live
    /// particles cleared), then leaves the system paused so that the frame step does not move it too.
    /// Without restart a system that is not emitting stays so; its particles still age.
    /// </summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true)
    {
        foreach (var s in Targets(withChildren))
        {
            if (restart)
            {
                s._particles.Clear();
                s.StartCycle();
            }
            s.Advance(t * s.Speed);
            s._paused = true;
        }
    }

    protected override void OnEnable()
    {
        if (!s_state.Running.Contains(this)) s_state.Running.Add(this);
        RenderList.Add(Renderer);
    }

    protected override void OnStart()
    {
        if (Main.PlayOnStart && _stopped && !_paused) Play(false);
    }

    protected override void OnDisable()
    {
        s_state.Running.Remove(this);
        RenderList.Remove(Renderer);
    }

    protected override void OnDestroy()
    {
        s_state.Running.Remove(this);
        RenderList.Remove(Renderer);
    }

    /// <summary>The frame step of every running system that is not paused, in the order they were enabled.</summary>
    internal static void StepAll()
    {
        using var running = ListSnapshot<ParticleSystem>.Of(s_state.Running);
        foreach (var s in running.Items)
        {
            if (!s.IsAlive || !s.IsRunning || s._paused) continue;
            try { s.Advance(Time.Delta * s.Speed); }
            catch (Exception e) { EngineLog.Exception(e, s.SceneObject.Name); }
        }
    }

    internal static void Reset() => s_state = new ParticlesState();

    float Speed => Main.SimulationSpeed > 0 && float.IsFinite(Main.SimulationSpeed) ? Main.SimulationSpeed : 0f;
    float CycleLength => MathF.Max(Main.Duration, 0.01f);

    ParticleSystem[] Targets(bool withChildren)
    {
        if (!withChildren) return [this];
        return SceneObject.FindAllBelow<ParticleSystem>();
    }

    void StartCycle()
    {
        _emitting = true;
        _stopped = false;
        _time = 0;
        _rateCarry = 0;
        _random.Reset(RandomSeed);
    }

    /// <summary>Ages the live particles by dt, then emits what the cycle asks for in that time, each particle
    /// aged by the part of dt that passed after its emission.</summary>
    void Advance(float dt)
    {
        if (!(dt > 0)) return;
        for (var i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles.RemoveAt(i);
                continue;
            }
            p.Position += p.Velocity * dt;
            _particles[i] = p;
        }
        var remaining = dt;
        while (remaining > 0 && _emitting)
        {
            var span = MathF.Min(remaining, CycleLength - _time);
            EmitDuring(_time, span, remaining);
            _time += span;
            remaining -= span;
            if (_time < CycleLength - 1e-6f) continue;
            if (Main.Loop) _time = 0;
            else
            {
                _time = CycleLength;
                _emitting = false;
            }
        }
    }

    /// <summary>Emission over [start, start + span) of the cycle; the step ends `untilEnd` seconds after `start`.</summary>
    void EmitDuring(float start, float span, float untilEnd)
    {
        if (!Emission.Enabled) return;
        foreach (var b in Emission.Bursts)
        {
            if (b.Time < start || b.Time >= start + span) continue;
            for (var k = 0; k < b.Count; k++) Spawn(untilEnd - (b.Time - start));
        }
        var rate = Emission.RateOverTime;
        if (!(rate > 0) || !float.IsFinite(rate)) return;
        var before = _rateCarry;
        _rateCarry += rate * span;
        var count = (int)MathF.Floor(_rateCarry);
        for (var k = 1; k <= count; k++)
        {
            var emittedAt = (k - before) / rate;
            Spawn(untilEnd - emittedAt);
        }
        _rateCarry -= count;
    }

    void Spawn(float age)
    {
        if (_particles.Count >= Main.MaxParticles) return;
        var (pos, dir) = ShapePoint();
        var lifetime = Main.StartLifetime;
        var p = new Particle
        {
            Velocity = dir * Main.StartSpeed,
            Lifetime = lifetime,
            Size = Main.StartSize,
            Color = Main.StartColor,
        };
        if (Main.SimulationSpace == SimulationSpace.World)
        {
            p.Position = Transform.LocalToWorld(pos);
            p.Velocity = Transform.LocalToWorldDirection(dir) * Main.StartSpeed;
        }
        else p.Position = pos;
        if (age >= lifetime) return;
        age = MathF.Max(age, 0);
        p.Age = age;
        p.Position += p.Velocity * age;
        _particles.Add(p);
    }

    /// <summary>A start point and unit direction in the system's local space.</summary>
    (Vector3 Position, Vector3 Direction) ShapePoint()
    {
        var shape = Shape;
        if (!shape.Enabled) return (Vector3.Zero, Vector3.Forward);
        switch (shape.Kind)
        {
            case ParticleShapeKind.Sphere:
            {
                var p = _random.InsideUnitSphere();
                var dir = p.Normalized;
                if (dir == Vector3.Zero) dir = Vector3.Forward;
                return (p * shape.Radius, dir);
            }
            case ParticleShapeKind.Box:
            {
                var s = shape.BoxSize;
                var p = new Vector3(_random.Range(-0.5f, 0.5f) * s.x, _random.Range(-0.5f, 0.5f) * s.y, _random.Range(-0.5f, 0.5f) * s.z);
                return (p, Vector3.Forward);
            }
            default:
            {
                // A point on the base disc (uniform by area); its direction tilts outwards in proportion to
                // its distance from the axis, reaching the cone's angle at the rim.
                var angle = _random.Range(0, MathF.PI * 2);
                var r = MathF.Sqrt(_random.Value());
                var (sin, cos) = MathF.SinCos(angle);
                var tilt = Math.Clamp(shape.Angle, 0f, 89f) * MathF.PI / 180f * r;
                var dir = new Vector3(cos * MathF.Sin(tilt), sin * MathF.Sin(tilt), MathF.Cos(tilt));
                return (new Vector3(cos * r * shape.Radius, sin * r * shape.Radius, 0), dir);
            }
        }
    }
}
