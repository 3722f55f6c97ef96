/*
 * Puts height fog on one mesh renderer through its property block. OnCreate gets the renderer,
 * OnEnable registers with the global controller, and then one of two callers reaches Apply:
 * UpdateFog with this object's settings, or GlobalObjectFogController.OnFrame with the shared
 * ones. OnDisable strips the fog and leaves the global list.
 */
using Orrin;
using Orrin.Rendering;

namespace Client.Scenes.City;

/// <summary>
/// Pushes a height fog into its renderer's per-object properties every frame, from its own settings or, when it
/// takes the global settings and a global controller exists, from that controller. Disabled, it takes back only the
/// fog's own entries from the renderer's block.
/// </summary>
[OrrinComponent("ObjectFogController")]
public sealed class ObjectFogController : Behaviour
{
    public Color mainColor = new(0, 0, 0, 0);
    public FogSpace fogSimulationSpace = FogSpace.Local;
    public Color fogColor = new(0, 0, 0, 0);
    public float fogMinimalHeight, fogMaximalHeight, fogFalloff;
    public bool combineWithStandardFog, overrideStandardFogColor, useFogAnimation;
    public float fogWaveSpeedX, fogWaveSpeedZ, fogWaveAmplitudeX, fogWaveAmplitudeZ, fogWaveFreqX, fogWaveFreqZ;
    public MeshRenderer? renderer;
    public PropertyBlock? mpb;
    public bool overridedFromGlobalController;

    protected override void OnCreate()
    {
        mpb ??= new PropertyBlock();
        renderer ??= Get<MeshRenderer>();
    }

    bool Ready => mpb is not null && renderer is not null && renderer.IsAlive;

    protected override void OnEnable()
    {
        if (Ready) GlobalObjectFogController.AddFogController(this);
    }

    protected override void OnDisable()
    {
        if (!Ready) return;
        // Without builds a new block, so the result has to be assigned back for the fog to go.
        renderer!.PropertyBlock = FogSettings.Without(renderer.PropertyBlock);
        mpb!.Clear();
        if (GlobalObjectFogController.Exists) GlobalObjectFogController.RemoveFogController(this);
    }

    protected override void OnFrame() => UpdateFog();

    public void UpdateFog()
    {
        // The global controller calls Apply itself in this case; writing here as well would let
        // the frame order decide which fog shows. Once it stops running, this object's own
        // settings apply again.
        if (overridedFromGlobalController && GlobalObjectFogController.Exists) return;
        if (!Ready) return;
        Apply(mainColor, fogSimulationSpace, fogColor, fogMinimalHeight, fogMaximalHeight, fogFalloff, combineWithStandardFog,
            overrideStandardFogColor, useFogAnimation, fogWaveSpeedX, fogWaveSpeedZ, fogWaveAmplitudeX, fogWaveAmplitudeZ, fogWaveFreqX, fogWaveFreqZ);
    }

    internal void Apply(Color main, FogSpace space, Color fog, float min, float max, float falloff, bool standard, bool overrideColor,
        bool animation, float sx, float sz, float ax, float az, float fx, float fz)
    {
        if (!Ready) return;
        // Starts from the renderer's present block so that entries from other writers survive; a
        // newly made block reaches the renderer only through the assignment below.
        var block = renderer!.PropertyBlock ?? new PropertyBlock();
        FogSettings.Write(block, main, space, fog, min, max, falloff, standard, overrideColor, animation, sx, sz, ax, az, fx, fz);
        renderer.PropertyBlock = block;
    }
}
