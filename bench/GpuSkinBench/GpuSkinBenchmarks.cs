using BenchmarkDotNet.Attributes;
using Client.Render;
using ContentBuilder;
using Orrin;
using Orrin.Animation;
using Orrin.Assets;
using Orrin.Rendering;

namespace GpuSkinBench;

/// <summary>
/// The generated soldier, 1,000 times in a grid in front of the camera. One operation is 600 frames at 30 fps; every
/// frame shows each GPU player a new frame (so every block is written) and makes every CPU-skinned figure re-skin.
/// </summary>
[InvocationCount(1)]
public class GpuSkinBenchmarks
{
    public const int Count = 1000;
    public const int Frames = 600;
    const float Dt = 1 / 30f;

    HeadlessHost _gpuHost = null!;
    HeadlessHost _cpuHost = null!;
    SoldierBaker.Baked _baked = null!;

    [GlobalSetup]
    public void Setup()
    {
        _baked = SoldierBaker.Bake();
    }

    static void Camera()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.Add<Camera>();
        cam.Transform.Position = new Vector3(0, 30, -30);
        cam.Transform.Rotation = Quaternion.FromEuler(new Vector3(40, 0, 0));
        cam.FieldOfView = 90;
        cam.Far = 500;
    }

    static Vector3 Place(int i) => new((i % 40 - 20) * 1.5f, 0, i / 40 * 1.5f);

    [IterationSetup(Target = nameof(GpuSkinnedPlayers))]
    public void SetupGpu()
    {
        _gpuHost = new HeadlessHost();
        Camera();
        new SceneObject("pump").Add<Pump>();
        var material = new Material("Orrin/GpuSkinning");
        var tex = new TextAsset("bones", _baked.TextureBytes);
        for (var i = 0; i < Count; i++)
        {
            var o = new SceneObject("gpu");
            o.Transform.Position = Place(i);
            var mono = o.Add<PelloxPlayerMono>();
            mono.defaultPlayingClipIndex = i % _baked.Animation.clips.Length;
            mono.lodEnabled = false;
            mono.Init(_baked.Animation, _baked.Mesh, material, tex);
        }
        _gpuHost.Step(Dt);
        _gpuHost.Step(Dt);
    }

    [IterationSetup(Target = nameof(CpuSkinnedFigures))]
    public void SetupCpu()
    {
        _cpuHost = new HeadlessHost();
        Camera();
        var clips = SoldierFigure.Clips.Select(c => AnimationClip.FromJson(SoldierBaker.ClipJson(c), c.Name)!).ToList();
        var material = new Material("Orrin/Unlit");
        var anim = _baked.Animation;
        for (var i = 0; i < Count; i++)
        {
            var root = new SceneObject("cpu");
            root.Transform.Position = Place(i);
            var bones = new Transform[anim.bones.Length];
            for (var b = 0; b < bones.Length; b++)
            {
                var bone = new SceneObject(anim.bones[b].name);
                var parent = anim.bones[b].parentBoneIndex;
                bone.Transform.SetParent(parent >= 0 ? bones[parent] : root.Transform, false);
                bone.Transform.LocalPosition = SoldierFigure.BindLocalPosition(b);
                bones[b] = bone.Transform;
            }
            var body = new SceneObject("Body");
            body.Transform.SetParent(root.Transform, false);
            var smr = body.Add<SkinnedMeshRenderer>();
            smr.SharedMesh = _baked.Mesh;
            smr.SharedMaterial = material;
            smr.Bones = bones;
            var player = root.Add<AnimationPlayer>();
            player.Clips = clips;
            player.Play(clips[i % clips.Count].Name);
        }
        _cpuHost.Step(Dt);
        _cpuHost.Step(Dt);
    }

    [IterationCleanup]
    public void Cleanup()
    {
        _gpuHost?.Dispose();
        _cpuHost?.Dispose();
        _gpuHost = null!;
        _cpuHost = null!;
    }

    /// <summary>The central pass runs where the client's frame pump runs it: inside the frame.</summary>
    sealed class Pump : Behaviour
    {
        protected override void OnFrame() => PelloxPlayerMono.StaticUpdate();
    }

    [Benchmark]
    public void GpuSkinnedPlayers()
    {
        for (var f = 0; f < Frames; f++) _gpuHost.Step(Dt);
    }

    [Benchmark(Baseline = true)]
    public void CpuSkinnedFigures()
    {
        for (var f = 0; f < Frames; f++) _cpuHost.Step(Dt);
    }
}
