namespace Orrin.Particles;

/// <summary>What every particle starts with, and how the system as a whole runs.</summary>
public sealed class MainModule
{
    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 5f;
    /// <summary>Starts the cycle over when it ends; otherwise emission stops after one cycle.</summary>
    public bool Loop { get; set; } = true;
    public float StartLifetime { get; set; } = 5f;
    public float StartSpeed { get; set; } = 5f;
    public float StartSize { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Emission pauses while this many particles are alive.</summary>
    public int MaxParticles { get; set; } = 1000;
    /// <summary>Multiplies every step, the frame's and <see cref="ParticleSystem.Simulate"/>'s.</summary>
    public float SimulationSpeed { get; set; } = 1f;
    public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.Local;
    /// <summary>Starts playing when the system starts.</summary>
    public bool PlayOnStart { get; set; } = true;
}
