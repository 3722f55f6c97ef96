namespace Orrin.Particles;

/// <summary>Where particles live once emitted: moving with the system's object, or left behind in the world.</summary>
public enum SimulationSpace
{
    Local = 0,
    World = 1,
}
