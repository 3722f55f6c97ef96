using Orrin.Assets;
using Client.Render;
using Orrin.Rendering;

namespace Client.Tests.Render;

/// <summary>Steps the GPU-skinning central pass inside each frame, where the client's frame pump runs it.</summary>
public sealed class PelloxPump : Behaviour
{
    protected override void OnFrame() => PelloxPlayerMono.StaticUpdate();
}

/// <summary>
/// A headless engine with a main camera at the origin looking along +z, the central pass in the frame, and small
/// hand-made baked animations: one bone moving along x by one unit per frame, so a frame's matrix says its index.
/// </summary>
public abstract class GpuSkinFixture : IDisposable
{
    protected readonly HeadlessHost Host = new(new EngineSettings { BuiltinPath = Path.Combine(BuiltContent.RepoRoot, "content", "Builtin") });
    protected readonly Camera Cam;
    protected readonly LogCatcher Log = new();

    protected GpuSkinFixture()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        Cam = cam.Add<Camera>();
        new SceneObject("Pump").Add<PelloxPump>();
        // The tests take long steps on purpose (several frames passed in one update).
        Time.MaxDelta = 2f;
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        GC.SuppressFinalize(this);
    }

    protected void Frame(float dt = 1 / 30f) => Host.Step(dt);

    /// <summary>A clip whose frame f moves bone 0 by (f, 0, 0) and bone 1 (exposed) by (f, 1, 0).</summary>
    public static PelloxClip Clip(string name, float length, int fps, PelloxWrapMode wrap, bool rootMotion = false, params (int Frame, int Id)[] events)
    {
        var n = (int)(length * fps);
        var clip = new PelloxClip
        {
            name = name, length = length, fps = fps, wrapMode = wrap, rootMotionEnabled = rootMotion,
            events = events.Select(e => new PelloxAnimEvent { frameIndex = e.Frame, eventId = e.Id }).ToArray(),
        };
        clip.frames = Enumerable.Range(0, Math.Max(0, n)).Select(f => new PelloxFrame
        {
            matrices = [Matrix4x4.Translate(new Vector3(f, 0, 0)), Matrix4x4.Translate(new Vector3(f, 1, 0)) * Matrix4x4.Rotate(Quaternion.FromAxisAngle(Vector3.Up, 90))],
            rootMotionDeltaPositionL = rootMotion ? 0.5f : 0,
        }).ToArray();
        return clip;
    }

    public static PelloxAnimation Anim(string guid = "test-anim", params PelloxClip[] clips)
    {
        var anim = new PelloxAnimation
        {
            guid = guid, name = guid, totalBonesNum = 2, rootBoneIndex = 0, textureWidth = 4, textureHeight = 2,
            bones =
            [
                new PelloxBone { name = "root", guid = "g-root", parentBoneIndex = -1 },
                new PelloxBone { name = "hand", guid = "g-hand", parentBoneIndex = 0, isExposed = true, bindpose = Matrix4x4.Translate(new Vector3(0, -1, 0)) },
            ],
            clips = clips.Length > 0 ? clips :
            [
                Clip("stand", 1f, 10, PelloxWrapMode.Loop),
                Clip("attack", 1f, 10, PelloxWrapMode.Once, false, (3, 2), (9, 1)),
                Clip("run", 1f, 10, PelloxWrapMode.Loop, true),
            ],
            lodDistances = [10, 20],
            sphereRadius = 0.5f,
        };
        return anim;
    }

    public static TextAsset Texture(PelloxAnimation anim) =>
        new("bones", new byte[anim.textureWidth * anim.textureHeight * PelloxUtil.BytesPerPixel]);

    protected static PelloxPlayerMono Spawn(PelloxAnimation anim, Material mtrl, TextAsset tex, Vector3 position, Mesh? mesh = null, Action<PelloxPlayerMono>? setup = null)
    {
        var o = new SceneObject("unit");
        o.Transform.Position = position;
        var mono = o.Add<PelloxPlayerMono>();
        setup?.Invoke(mono);
        mono.Init(anim, mesh ?? Mesh.CreateCube(), mtrl, tex);
        return mono;
    }

    protected static Material SourceMaterial() => new("Orrin/GpuSkinning") { Name = "soldier" };
}
