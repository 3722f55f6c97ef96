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
/// frame shows each GPU player a new frame (so every block is written). The baseline skins the same 1,000 soldiers
/// on the CPU in a plain loop: each frame, every vertex of each soldier blended from the same baked bone matrices
/// into that soldier's own vertex and normal arrays.
/// </summary>
[InvocationCount(1)]
public class GpuSkinBenchmarks
{
    public const int Count = 1000;
    public const int Frames = 600;
    const float Dt = 1 / 30f;

    HeadlessHost _gpuHost = null!;
    SoldierBaker.Baked _baked = null!;
    Vector3[] _vertices = null!, _normals = null!;
    BoneWeight[] _weights = null!;
    Vector3[][] _skinnedVertices = null!, _skinnedNormals = null!;

    [GlobalSetup]
    public void Setup()
    {
        _baked = SoldierBaker.Bake();
        _vertices = _baked.Mesh.Vertices;
        _normals = _baked.Mesh.Normals;
        _weights = _baked.Mesh.BoneWeights;
        _skinnedVertices = new Vector3[Count][];
        _skinnedNormals = new Vector3[Count][];
        for (var i = 0; i < Count; i++)
        {
            _skinnedVertices[i] = new Vector3[_vertices.Length];
            _skinnedNormals[i] = new Vector3[_normals.Length];
        }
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

    [IterationCleanup]
    public void Cleanup()
    {
        _gpuHost?.Dispose();
        _gpuHost = null!;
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
    public float PlainCpuSkinning()
    {
        var clips = _baked.Animation.clips;
        var check = 0f;
        for (var f = 0; f < Frames; f++)
        for (var i = 0; i < Count; i++)
        {
            // Each soldier plays its clip from its own frame, as the players do.
            var clip = clips[i % clips.Length];
            var bones = clip.frames[(f + i) % clip.frames.Length].matrices;
            var outV = _skinnedVertices[i];
            var outN = _skinnedNormals[i];
            for (var v = 0; v < _vertices.Length; v++)
            {
                var w = _weights[v];
                var p = _vertices[v];
                outV[v] = bones[w.boneIndex0].MultiplyPoint3x4(p) * w.weight0 + bones[w.boneIndex1].MultiplyPoint3x4(p) * w.weight1
                    + bones[w.boneIndex2].MultiplyPoint3x4(p) * w.weight2 + bones[w.boneIndex3].MultiplyPoint3x4(p) * w.weight3;
                if (v < outN.Length)
                {
                    var n = _normals[v];
                    outN[v] = bones[w.boneIndex0].MultiplyVector(n) * w.weight0 + bones[w.boneIndex1].MultiplyVector(n) * w.weight1
                        + bones[w.boneIndex2].MultiplyVector(n) * w.weight2 + bones[w.boneIndex3].MultiplyVector(n) * w.weight3;
                }
            }
            check += outV[0].y;
        }
        return check;
    }
}
