/*
 * Holds the scene-wide fog settings and pushes them each frame through ObjectFogController.Apply
 * into the controllers that ask for them. Object controllers add and remove themselves through the
 * static methods, and OnEnable collects those that were there before this component. The static
 * instance links both sides: ObjectFogController tests Exists to decide whether to leave the
 * writing to this class.
 */
using Client.Shell;
using Orrin;
using Orrin.Rendering;

namespace Client.Scenes.City;

/// <summary>
/// The scene's one global height fog: its settings go to every fog controller that takes the global settings, and
/// the camera clears to the fog colour. A new controller takes over whenever the current instance no longer exists
/// (destroyed or disabled), so a stale instance never blocks it.
/// </summary>
[OrrinComponent("GlobalObjectFogController")]
public sealed class GlobalObjectFogController : Behaviour
{
    public Color mainColor = new(1, 0, 0, 1);
    public FogSpace fogSimulationSpace = FogSpace.World;
    public Color fogColor = Color.White;
    public float fogMinimalHeight = -5, fogMaximalHeight = 1, fogFalloff = 5;
    public bool combineWithStandardFog, overrideStandardFogColor, useFogAnimation;
    public float fogWaveSpeedX, fogWaveSpeedZ, fogWaveAmplitudeX, fogWaveAmplitudeZ, fogWaveFreqX, fogWaveFreqZ;
    public List<ObjectFogController>? controllers;
    public static GlobalObjectFogController? instance;
    public Camera? cam;

    public static bool Exists => instance is not null && instance.IsAlive && instance.IsRunning;

    public static void AddFogController(ObjectFogController controller)
    {
        // Tests that the instance is alive, not that it runs. With no instance the call does
        // nothing, and a later OnEnable can still pick the controller up.
        if (instance is null || !instance.IsAlive) return;
        instance.controllers ??= new List<ObjectFogController>();
        if (!instance.controllers.Contains(controller)) instance.controllers.Add(controller);
    }

    public static void RemoveFogController(ObjectFogController controller)
    {
        if (instance is null || !instance.IsAlive) return;
        instance.controllers?.Remove(controller);
    }

    protected override void OnEnable()
    {
        // The duplicate leaves before touching the static reference, so the running instance stays
        // in charge.
        if (instance is not null && instance != this && Exists) { EngineObject.Destroy(this); return; }
        instance = this;
        controllers ??= new List<ObjectFogController>();
        foreach (var c in SceneObject.FindAll<ObjectFogController>())
            if (!controllers.Contains(c)) controllers.Add(c);
        var all = Camera.All;
        cam = Camera.Main ?? (all.Count > 0 ? all[0] : null);
        if (cam is null) LogManager.LogError("Can't find camera!");
    }

    protected override void OnDisable() => controllers?.Clear();

    protected override void OnDestroy()
    {
        // A duplicate destroyed by OnEnable must not clear the running instance's reference.
        if (instance == this) instance = null;
    }

    protected override void OnFrame()
    {
        // With no registered controller the camera is left alone too.
        if (controllers is not { Count: > 0 }) return;
        if (cam is not null && cam.IsAlive)
        {
            if (cam.ClearMode != ClearMode.Color) cam.ClearMode = ClearMode.Color;
            if (cam.ClearColor != fogColor) cam.ClearColor = fogColor;
        }
        // Loops over a copy, so a controller that leaves the list meanwhile cannot break the
        // enumeration.
        foreach (var c in controllers.ToArray())
            if (c.IsAlive && c.overridedFromGlobalController)
                c.Apply(mainColor, fogSimulationSpace, fogColor, fogMinimalHeight, fogMaximalHeight, fogFalloff, combineWithStandardFog,
                    overrideStandardFogColor, useFogAnimation, fogWaveSpeedX, fogWaveSpeedZ, fogWaveAmplitudeX, fogWaveAmplitudeZ, fogWaveFreqX, fogWaveFreqZ);
    }

    internal static void ResetStatics() => instance = null;
}
