/*
 * Holds what the players of one set draw with and pushes culling results back to them.
 * PelloxPlayerMonoManager fills it in order: texture, anim and mesh, InitMaterial, then each
 * player into the list followed by AddCullingBounds. From then on FrameUpdate advances the clock
 * and moves the spheres, while Update and UpdatePlayingData write shader values for the variant
 * and for the single player. The culling group answers through its event with an index, so
 * players, spheres and group indices must stay in the same order. Destroy ends the set when the
 * last player has left.
 */
using Orrin;
using Orrin.Rendering;

namespace Client.Render;

/// <summary>
/// What every player of one baked animation and one source material shares: the six keyword variants of the
/// material, the bone texture, a clock and one culling group that reports each player's visibility and distance band.
/// </summary>
public sealed class PelloxPlayerResources : IDisposable
{
    /// <summary>
    /// The numeric value indexes both keywords and mtrls, so the order must match keywords, and
    /// Count must stay the number of variants because it sizes mtrls.
    /// </summary>
    public enum MaterialState
    {
        RootOn_BlendOff = 0,
        RootOn_BlendOn_CrossFadeRootOn = 1,
        RootOn_BlendOn_CrossFadeRootOff = 2,
        RootOff_BlendOff = 3,
        RootOff_BlendOn_CrossFadeRootOn = 4,
        RootOff_BlendOn_CrossFadeRootOff = 5,
        Count = 6,
    }

    /// <summary>
    /// Entry i is the keyword for MaterialState value i, and also becomes the name of that
    /// variant's material.
    /// </summary>
    public static readonly string[] keywords =
    [
        "ROOTON_BLENDOFF", "ROOTON_BLENDON_CROSSFADEROOTON", "ROOTON_BLENDON_CROSSFADEROOTOFF",
        "ROOTOFF_BLENDOFF", "ROOTOFF_BLENDON_CROSSFADEROOTON", "ROOTOFF_BLENDON_CROSSFADEROOTOFF",
    ];

    public const string TextureMatrixName = "_Pellox_TextureMatrix";
    public const string TextureSizeName = "_Pellox_TextureSize_NumPixelsPerFrame";
    public const string FrameIndexName = "_Pellox_FrameIndex_PixelSegmentation";
    public const string RootMotionName = "_Pellox_RootMotion";
    public const string FrameIndexCrossFadeName = "_Pellox_FrameIndex_PixelSegmentation_Blend_CrossFade";
    public const string RootMotionCrossFadeName = "_Pellox_RootMotion_CrossFade";

    /// <summary>
    /// Minus one means the ids are not looked up yet. Only this id is tested, so the constructor
    /// must fill the six together.
    /// </summary>
    static int shaderPropID_TextureMatrix = -1;
    static int shaderPropID_TextureSize_NumPixelsPerFrame;
    static int shaderPorpID_FrameIndex_PixelSegmentation;
    static int shaderPropID_RootMotion;
    static int shaderPropID_FrameIndex_PixelSegmentation_Blend_CrossFade;
    static int shaderPropID_RootMotion_CrossFade;

    public PelloxAnimation? anim;
    public Mesh? mesh;
    public Texture2D? texture;
    public List<PelloxPlayerMono>? players = new();
    public CullingGroup? cullingGroup;
    /// <summary>
    /// Sphere i belongs to players[i]; adding or removing in one list without the other would
    /// report visibility to the wrong player.
    /// </summary>
    public PelloxBetterList<BoundingSphere>? cullingBounds = new(100);
    public PelloxMaterial[]? mtrls;
    Material? _originalMaterial;
    public PelloxExecuteOncePerFrame executeOncePerFrame = new();
    float time;

    public PelloxPlayerResources()
    {
        if (shaderPropID_TextureMatrix == -1)
        {
            shaderPropID_TextureMatrix = Shader.IdOf(TextureMatrixName);
            shaderPropID_TextureSize_NumPixelsPerFrame = Shader.IdOf(TextureSizeName);
            shaderPorpID_FrameIndex_PixelSegmentation = Shader.IdOf(FrameIndexName);
            shaderPropID_RootMotion = Shader.IdOf(RootMotionName);
            shaderPropID_FrameIndex_PixelSegmentation_Blend_CrossFade = Shader.IdOf(FrameIndexCrossFadeName);
            shaderPropID_RootMotion_CrossFade = Shader.IdOf(RootMotionCrossFadeName);
        }
    }

    public Material? originalMaterial => _originalMaterial;

    /// <summary>The shared clock, advanced once per frame.</summary>
    public float Time { get => time; set => time = value; }

    /// <summary>The same as <see cref="Destroy"/>.</summary>
    public void Dispose() => Destroy();

    /// <summary>
    /// Works only on the first call; Register calls it for each joining player, and later calls
    /// keep the existing variants. The source material is copied, never changed.
    /// </summary>
    public void InitMaterial(Material originalMaterial)
    {
        if (mtrls is not null) return;
        _originalMaterial = originalMaterial;
        mtrls = new PelloxMaterial[(int)MaterialState.Count];
        for (var i = 0; i < mtrls.Length; i++)
        {
            var m = new Material(originalMaterial) { Name = keywords[i] };
            mtrls[i] = new PelloxMaterial { material = m };
            EnableKeywords(i, mtrls[i]);
        }
    }

    /// <summary>
    /// Leaves exactly one of the six keywords on, turning the others off explicitly so that nothing
    /// set on the material earlier can select a second variant.
    /// </summary>
    public static void EnableKeywords(int ki, PelloxMaterial mtrl)
    {
        for (var i = 0; i < keywords.Length; i++)
        {
            if (i == ki) mtrl.material!.EnableKeyword(keywords[i]);
            else mtrl.material!.DisableKeyword(keywords[i]);
        }
    }

    public PelloxMaterial? GetMaterial(MaterialState state) =>
        mtrls is null || state < 0 || state >= MaterialState.Count ? null : mtrls[(int)state];

    /// <summary>The set's once-per-frame work (clock and culling spheres), run for every live set each frame.</summary>
    internal void FrameUpdate(float dt)
    {
        // The manager and the players can both get here in one frame; without this guard the clock
        // would gain dt several times.
        if (!executeOncePerFrame.CanBeExecute()) return;
        executeOncePerFrame.MarkAsExecuted();
        time += dt;
        UpdateCullingBounds();
    }

    /// <summary>The per-frame work a player asks for: the set's own (once per frame) and the variant's material values.</summary>
    public void Update(float dt, PelloxMaterial currMtrl)
    {
        FrameUpdate(dt);
        // Each variant has its own guard, so its shared values are written once per frame, and
        // only for variants that some player asks for.
        if (currMtrl.executeOncePerFrame.CanBeExecute() && currMtrl.material is { } m && anim is not null)
        {
            currMtrl.executeOncePerFrame.MarkAsExecuted();
            m.SetTexture(shaderPropID_TextureMatrix, texture);
            // A bone takes three pixels, one per matrix row, so 50 bones give 150 pixels per
            // frame.
            m.SetVector(shaderPropID_TextureSize_NumPixelsPerFrame, new Vector4(anim.textureWidth, anim.textureHeight, anim.totalBonesNum * 3, 0));
        }
    }

    /// <summary>
    /// Per-player values go into the property block, not the material, because players in the same
    /// state share one material.
    /// </summary>
    public void UpdatePlayingData(PropertyBlock mpb, PelloxClip playingClip, int playingFrameIndex, PelloxFrame frame, bool rootMotionEnabled,
        PelloxClip? lastPlayedClip, int lastPlayedClipFrameIndex, float crossFadeTime, float crossFadeProgress)
    {
        mpb.SetVector(shaderPorpID_FrameIndex_PixelSegmentation, new Vector4(playingFrameIndex, playingClip.pixelSegmentation, 0, 0));
        if (rootMotionEnabled) mpb.SetMatrix(shaderPropID_RootMotion, frame.RootMotionInv(anim!.rootBoneIndex));
        if (IsCrossFadeBlending(lastPlayedClip, crossFadeTime, crossFadeProgress))
        {
            // The index is checked before frames is read; outside the range the matrix in the
            // block is left as it was, while the vector below is still written.
            if (lastPlayedClip!.rootMotionEnabled && lastPlayedClipFrameIndex >= 0 && lastPlayedClipFrameIndex < lastPlayedClip.frames.Length)
                mpb.SetMatrix(shaderPropID_RootMotion_CrossFade, lastPlayedClip.frames[lastPlayedClipFrameIndex].RootMotionInv(anim!.rootBoneIndex));
            mpb.SetVector(shaderPropID_FrameIndex_PixelSegmentation_Blend_CrossFade,
                new Vector4(lastPlayedClipFrameIndex, lastPlayedClip.pixelSegmentation, CrossFadeBlendFactor(crossFadeProgress, crossFadeTime), 0));
        }
    }

    /// <summary>
    /// Requiring a fade time above zero also protects the division in CrossFadeBlendFactor. A fade
    /// of 0.2 at progress 0.05 is blending with factor 0.25; at 0.3 it is over.
    /// </summary>
    public static bool IsCrossFadeBlending(PelloxClip? lastPlayedClip, float crossFadeTime, float crossFadeProgress) =>
        lastPlayedClip is not null && crossFadeTime > 0 && crossFadeProgress <= crossFadeTime;

    public static float CrossFadeBlendFactor(float crossFadeProgress, float crossFadeTime) => Math.Clamp(crossFadeProgress / crossFadeTime, 0f, 1f);

    // ----- culling -----

    public void AddCullingBounds()
    {
        if (cullingGroup is null)
        {
            cullingGroup = new CullingGroup { Camera = Camera.Main, DistanceFrom = Camera.Main?.Transform };
            if (anim is not null) cullingGroup.DistanceBands = anim.lodDistances;
            cullingGroup.StateChanged += OnLodCullingGroupOnStateChangedHandler;
        }
        cullingBounds ??= new PelloxBetterList<BoundingSphere>(100);
        // A zero-radius sphere at the origin holds the slot until UpdateCullingBounds places it.
        // The player must already be in the list, since the sphere count is taken from there.
        cullingBounds.Add(new BoundingSphere(Vector3.Zero, 0f));
        cullingGroup.Spheres = cullingBounds.buffer;
        cullingGroup.SphereCount = players?.Count ?? 0;
    }

    /// <summary>
    /// Expects the index the player had, after its removal from players, so that the count below is
    /// already the reduced one.
    /// </summary>
    public void RemoveCullingBounds(int index)
    {
        if (cullingBounds is null || cullingGroup is null) return;
        cullingBounds.RemoveAt(index);
        cullingGroup.Spheres = cullingBounds.buffer;
        cullingGroup.SphereCount = players?.Count ?? 0;
    }

    public void UpdateCullingBounds()
    {
        if (players is null || cullingBounds is null || anim is null) return;
        // A group made before any camera existed takes the main camera once there is one.
        if (cullingGroup is not null && (cullingGroup.Camera is null || !cullingGroup.Camera.IsAlive) && Camera.Main is { } cam)
        {
            cullingGroup.Camera = cam;
            cullingGroup.DistanceFrom = cam.Transform;
        }
        for (var i = 0; i < players.Count && i < cullingBounds.size; i++)
        {
            var mono = players[i];
            // A player that is gone or not initialised keeps its slot and its last sphere;
            // dropping the slot would shift the indices behind it.
            if (!mono.Exists() || mono.Player is not { } player) continue;
            cullingBounds[i] = new BoundingSphere(player.Position, anim.sphereRadius);
        }
        if (cullingGroup is not null) cullingGroup.Spheres = cullingBounds.buffer;
    }

    /// <summary>
    /// With LOD on, finds the player's index and applies the band the group reports for it now,
    /// without waiting for a change event; with LOD off, returns to the base mesh.
    /// </summary>
    public void LODSettingChanged(PelloxPlayer player)
    {
        if (player.LODEnabled)
        {
            if (players is null || cullingGroup is null) return;
            for (var i = 0; i < players.Count; i++)
                if (players[i].Exists() && players[i].Player == player)
                {
                    SetLODMeshByDistanceIndex(cullingGroup.Band(i), player);
                    return;
                }
        }
        else player.SetLODMesh(mesh);
    }

    void OnLodCullingGroupOnStateChangedHandler(CullingGroupEvent evt)
    {
        // The index comes from the group, so it is checked against the current list before use.
        if (players is null || evt.Index < 0 || evt.Index >= players.Count) return;
        var mono = players[evt.Index];
        if (!mono.Exists() || mono.Player is not { } player) return;
        if (evt.IsVisible)
        {
            SetLODMeshByDistanceIndex(evt.Band, player);
            player.Visible = true;
        }
        else player.Visible = false;
    }

    /// <summary>
    /// Band 0 uses the base mesh and band n uses lodMeshes[n - 1], held at the last entry: with two
    /// LOD meshes, band 5 gives index 1. A null entry falls back to the base mesh.
    /// </summary>
    public void SetLODMeshByDistanceIndex(int index, PelloxPlayer player)
    {
        var lodMesh = mesh;
        if (index > 0 && anim is { lodMeshes.Length: > 0 } a)
            lodMesh = a.lodMeshes[Math.Min(index - 1, a.lodMeshes.Length - 1)] ?? mesh;
        player.SetLODMesh(lodMesh);
    }

    public void DestroyCullingGroup()
    {
        cullingGroup?.Dispose();
        cullingGroup = null;
    }

    /// <summary>
    /// Destroys what the set created or was given to own, the material copies, culling group and
    /// texture, but only drops its references to anim and mesh. The nulls make a second call
    /// harmless and let the culling methods return early.
    /// </summary>
    public void Destroy()
    {
        anim = null;
        mesh = null;
        cullingBounds?.Release();
        cullingBounds = null;
        DestroyCullingGroup();
        if (mtrls is not null)
            foreach (var m in mtrls) m.Destroy();
        mtrls = null;
        if (texture is not null) EngineObject.DestroyNow(texture);
        texture = null;
        players?.Clear();
        players = null;
    }
}
