/*
 * Samples SoldierFigure's pose functions into two forms of the same animation: skinning matrices
 * packed into a texture, and JSON curves of local bone poses with a controller that switches
 * between them. Write is the way in: it calls Bake for the binary asset and texture, then ClipJson
 * for each clip and ControllerJson, and hands every result to the caller's writer. Bone order,
 * frame rate and clip names come from SoldierFigure on both paths, so a change there reaches both
 * forms and they must be written again together.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Client.Render;
using Orrin;
using Orrin.Rendering;

namespace ContentBuilder;

/// <summary>
/// Bakes the generated soldier into the sample animation data: the GPU-skinning asset (bones, clips with their
/// frames and events, LOD meshes) with the bone texture's raw half-float bytes, one clip file per clip for the
/// baked-mesh and animator backends, and an animator controller driven by the "curMotion" parameter. Written to
/// builtin/Animations/Soldier/.
/// </summary>
public static class SoldierBaker
{
    public const string Folder = "Animations/Soldier";
    public const string AnimFile = "SoldierAnim.bytes";
    public const string TextureFile = "SoldierMatrix.bytes";
    public const string ControllerFile = "Soldier.controller.json";
    public const string AnimationGuid = "soldier-generated-1";
    public const int TextureWidth = 256;
    public static readonly float[] LodDistances = [25f, 40f];

    /// <summary>
    /// Mesh is the full-detail body; the two coarser ones travel inside Animation.lodMeshes.
    /// TextureBytes is laid out by the pixelSegmentation of Animation's clips, so the parts belong
    /// to one bake and can't be mixed with another's.
    /// </summary>
    public sealed record Baked(PelloxAnimation Animation, Mesh Mesh, byte[] TextureBytes);

    public static Baked Bake()
    {
        var bones = SoldierFigure.Bones;
        var anim = new PelloxAnimation
        {
            guid = AnimationGuid,
            name = SoldierFigure.Name,
            totalBonesNum = bones.Length,
            rootBoneIndex = SoldierFigure.RootBone,
            lodDistances = LodDistances,
            sphereRadius = 1.2f,
            bounds = new Bounds(new Vector3(0, 0.95f, 0), new Vector3(1.6f, 2.1f, 1.6f)),
        };
        // Array positions are the bone indices used by parents, children, matrices and mesh
        // weights, so the order of SoldierFigure.Bones must be kept. Children are found by
        // scanning for bones that name b as parent: Chest (3) gets 4, 5 and 8.
        anim.bones = new PelloxBone[bones.Length];
        for (var b = 0; b < bones.Length; b++)
            anim.bones[b] = new PelloxBone
            {
                name = bones[b].Name,
                guid = PelloxUtil.MD5(SoldierFigure.Name + "/" + bones[b].Name),
                parentBoneIndex = bones[b].Parent,
                childrenBonesIndices = Enumerable.Range(0, bones.Length).Where(c => bones[c].Parent == b).ToArray(),
                bindpose = SoldierFigure.BindPose(b),
                isExposed = b == SoldierFigure.HandBone,
            };
        // Running pixel offset at which the next clip begins. The first clip starts at 0 and each
        // later one directly after the frames of those before it, so reordering clips moves their
        // data in the texture.
        var pixel = 0;
        var clips = new List<PelloxClip>();
        foreach (var c in SoldierFigure.Clips)
        {
            var clip = new PelloxClip
            {
                name = c.Name,
                length = c.Length,
                fps = SoldierFigure.Fps,
                wrapMode = c.Loop ? PelloxWrapMode.Loop : PelloxWrapMode.Once,
                pixelSegmentation = pixel,
                rootMotionEnabled = c.RootMotion,
                events = c.Events.Select(e => new PelloxAnimEvent { frameIndex = e.Frame, eventId = e.Id }).ToArray(),
            };
            var n = clip.FrameCount;
            clip.frames = new PelloxFrame[n];
            for (var f = 0; f < n; f++)
            {
                // The cast keeps the division in floats; with two ints, every frame below 30 would
                // be sampled at time 0.
                clip.frames[f] = new PelloxFrame { matrices = SoldierFigure.Skinning(c.Name, f / (float)SoldierFigure.Fps) };
                if (c.RootMotion)
                {
                    // Distance covered in one frame: 3 units per second at 30 frames per second
                    // gives 0.1. Both rotations stay identity because the run goes straight ahead.
                    clip.frames[f].rootMotionDeltaPositionL = SoldierFigure.RunSpeed / SoldierFigure.Fps;
                    clip.frames[f].rootMotionDeltaPositionQ = Quaternion.Identity;
                    clip.frames[f].rootMotionDeltaRotation = Quaternion.Identity;
                }
            }
            pixel += n * anim.PixelsPerFrame;
            clips.Add(clip);
        }
        anim.clips = clips.ToArray();
        anim.textureWidth = TextureWidth;
        // Rounds up to whole rows: 256 pixels need 1 row, 257 need 2. The texture is filled in a
        // second pass because its size is known only once every clip has been counted; unused
        // pixels of the last row stay zero.
        anim.textureHeight = (pixel + TextureWidth - 1) / TextureWidth;
        var raw = new byte[anim.textureWidth * anim.textureHeight * PelloxUtil.BytesPerPixel];
        // A matrix takes three pixels, so bone b of frame f starts at the clip's offset, plus f
        // whole frames, plus b * 3.
        foreach (var clip in anim.clips)
            for (var f = 0; f < clip.frames.Length; f++)
                for (var b = 0; b < bones.Length; b++)
                    PelloxUtil.WriteBoneMatrix(raw, clip.pixelSegmentation + f * anim.PixelsPerFrame + b * 3, clip.frames[f].matrices[b]);
        // Index 0 holds level 1, not the full mesh. Of the full mesh's 16 boxes, level 1 keeps 12
        // and level 2 keeps 6.
        anim.lodMeshes = [SoldierFigure.BuildMesh(1), SoldierFigure.BuildMesh(2)];
        return new Baked(anim, SoldierFigure.BuildMesh(0), raw);
    }

    /// <summary>Bone paths from the animated object: the bone chain below "Root".</summary>
    public static string BonePath(int b) =>
        PelloxUtil.BonePath(SoldierFigure.Bones.Select(x => new PelloxBone { name = x.Name, parentBoneIndex = x.Parent }).ToArray(), b);

    /// <summary>A clip as the engine's clip file: a key per frame on every bone's local position and rotation.</summary>
    public static string ClipJson(SoldierFigure.Clip c)
    {
        var frames = (int)MathF.Round(c.Length * SoldierFigure.Fps);
        // One key more than there are frames, so that the clip's end has its own key: 0.8 s gives
        // 24 frames and 25 keys, from 0 to 0.8. Rounding the product absorbs float error in the
        // length.
        var times = Enumerable.Range(0, frames + 1).Select(i => i / (float)SoldierFigure.Fps).ToArray();
        var poses = times.Select(t => SoldierFigure.Pose(c.Name, t)).ToArray();
        var curves = new JsonArray();
        string[] props = ["LocalPosition.x", "LocalPosition.y", "LocalPosition.z", "LocalRotation.x", "LocalRotation.y", "LocalRotation.z", "LocalRotation.w"];
        for (var b = 0; b < SoldierFigure.Bones.Length; b++)
            for (var p = 0; p < props.Length; p++)
            {
                float Value(int k)
                {
                    var (pos, rot) = poses[k][b];
                    return p switch { 0 => pos.x, 1 => pos.y, 2 => pos.z, 3 => rot.x, 4 => rot.y, 5 => rot.z, _ => rot.w };
                }
                var keys = new JsonArray();
                for (var k = 0; k < times.Length; k++)
                {
                    // Slope through the neighbouring keys, two frames apart inside the clip. At
                    // either end the index is clamped to the key itself, which leaves a one-sided
                    // slope over one frame. Span is zero only when the clip has a single key, and
                    // the tangent is then flat.
                    var prev = Value(Math.Max(0, k - 1));
                    var next = Value(Math.Min(times.Length - 1, k + 1));
                    var span = (Math.Min(times.Length - 1, k + 1) - Math.Max(0, k - 1)) / (float)SoldierFigure.Fps;
                    var tangent = span > 0 ? (next - prev) / span : 0f;
                    keys.Add(new JsonObject { ["time"] = Round(times[k]), ["value"] = Round(Value(k)), ["inTangent"] = Round(tangent), ["outTangent"] = Round(tangent) });
                }
                curves.Add(new JsonObject { ["path"] = BonePath(b), ["property"] = props[p], ["keys"] = keys });
            }
        var events = new JsonArray();
        // Frames become seconds: the attack's impact at frame 15 lands at 0.5. The id travels as
        // text in the event's string argument.
        foreach (var (frame, id) in c.Events)
            events.Add(new JsonObject { ["time"] = Round(frame / (float)SoldierFigure.Fps), ["operation"] = "OnAnimEvent", ["string"] = id.ToString(CultureInfo.InvariantCulture) });
        var o = new JsonObject
        {
            ["name"] = c.Name,
            ["length"] = c.Length,
            ["frameRate"] = SoldierFigure.Fps,
            ["wrapMode"] = c.Loop ? "Loop" : "Once",
            ["curves"] = curves,
            ["events"] = events,
        };
        return o.ToJsonString();
    }

    /// <summary>
    /// Rounding as double drops the digits that widening a float brings in, so 0.1f is written as
    /// 0.1.
    /// </summary>
    static double Round(float v) => Math.Round(v, 5);

    public static string ClipFile(string clip) => SoldierFigure.Name + "@" + clip + ".json";

    /// <summary>The animator controller: one state per clip, entered from any state when "curMotion" takes its value.</summary>
    public static string ControllerJson()
    {
        var states = new JsonArray();
        var transitions = new JsonArray();
        foreach (var c in SoldierFigure.Clips)
        {
            // The clip reference is ClipFile's name without ".json"; change both together. Each
            // clip also needs an entry in MotionValues, or the lookup below throws.
            states.Add(new JsonObject { ["name"] = c.Name, ["clip"] = SoldierFigure.Name + "@" + c.Name, ["loop"] = c.Loop });
            transitions.Add(new JsonObject
            {
                ["from"] = "any",
                ["to"] = c.Name,
                ["duration"] = 0.1,
                ["conditions"] = new JsonArray(new JsonObject { ["parameter"] = "curMotion", ["op"] = "==", ["threshold"] = SoldierFigure.MotionValues[c.Name] }),
            });
        }
        // The default parameter value 0 is the motion value of "stand", so the default state and
        // the parameter agree from the start.
        var o = new JsonObject
        {
            ["name"] = SoldierFigure.Name,
            ["defaultState"] = "stand",
            ["parameters"] = new JsonArray(new JsonObject { ["name"] = "curMotion", ["type"] = "Int", ["default"] = 0 }),
            ["states"] = states,
            ["transitions"] = transitions,
        };
        return o.ToJsonString();
    }

    /// <summary>Writes the files through the given writer (which skips unchanged ones); returns how many were written.</summary>
    public static int Write(string builtinDir, Func<string, byte[], bool> write)
    {
        var dir = Path.Combine(builtinDir, Folder);
        var baked = Bake();
        var n = 0;
        n += write(Path.Combine(dir, AnimFile), PelloxAssetFormat.Write(baked.Animation, baked.Mesh)) ? 1 : 0;
        n += write(Path.Combine(dir, TextureFile), baked.TextureBytes) ? 1 : 0;
        foreach (var c in SoldierFigure.Clips)
            n += write(Path.Combine(dir, ClipFile(c.Name)), Encoding.UTF8.GetBytes(ClipJson(c))) ? 1 : 0;
        n += write(Path.Combine(dir, ControllerFile), Encoding.UTF8.GetBytes(ControllerJson())) ? 1 : 0;
        return n;
    }
}
