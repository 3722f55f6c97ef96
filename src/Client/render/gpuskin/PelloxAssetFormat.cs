/*
 * Turns an animation and its meshes into one byte array and back. Write and Read mirror each other
 * field by field: the data holds no tags or offsets, so the order of the calls is the format
 * itself. Arrays are stored as a count followed by their items, which lets Read size each array
 * before filling it. The small Write and Read helpers come in pairs, and a change to one side
 * needs the same change on the other.
 */
using System.Text;
using Orrin;
using Orrin.Rendering;

namespace Client.Render;

/// <summary>
/// The stored form of a baked GPU-skinning animation ("*.pellox.bytes"): the animation with its bones, clips and
/// frames, then its meshes (the base mesh first, then the LOD meshes). The bone texture's raw half-float bytes are a
/// file of their own. Little-endian; strings are length-prefixed UTF-8; a frame keeps the affine 3 × 4 part of
/// each bone matrix, as the texture does.
/// </summary>
public static class PelloxAssetFormat
{
    public const string Magic = "PLXA";
    /// <summary>
    /// Read accepts this number alone, so a change to the order or type of the stored fields needs
    /// a new value here, and assets stored under the old one must then be written again.
    /// </summary>
    public const int Version = 1;

    public static byte[] Write(PelloxAnimation anim, Mesh mesh)
    {
        using var ms = new MemoryStream();
        // The writer is told to leave the stream open, and its block ends before ToArray so that
        // all it holds has been flushed into the stream.
        using (var w = new BinaryWriter(ms, Encoding.UTF8, true))
        {
            // Written as four raw bytes and not as a string, so no length prefix precedes them and
            // Read can compare the first four bytes directly.
            w.Write(Encoding.ASCII.GetBytes(Magic));
            w.Write(Version);
            w.Write(anim.guid);
            w.Write(anim.name);
            w.Write(anim.totalBonesNum);
            w.Write(anim.bones.Length);
            foreach (var b in anim.bones)
            {
                w.Write(b.name);
                w.Write(b.guid);
                w.Write(b.parentBoneIndex);
                w.Write(b.childrenBonesIndices.Length);
                foreach (var c in b.childrenBonesIndices) w.Write(c);
                w.Write(b.isExposed);
                WriteMatrix(w, b.bindpose);
            }
            w.Write(anim.rootBoneIndex);
            w.Write(anim.clips.Length);
            foreach (var c in anim.clips)
            {
                w.Write(c.name);
                w.Write(c.length);
                w.Write(c.fps);
                // Stored by number: changing the numeric values of PelloxWrapMode changes the
                // meaning of clips already stored.
                w.Write((int)c.wrapMode);
                w.Write(c.pixelSegmentation);
                w.Write(c.rootMotionEnabled);
                w.Write(c.individualDifferenceEnabled);
                w.Write(c.events.Length);
                foreach (var e in c.events) { w.Write(e.frameIndex); w.Write(e.eventId); }
                w.Write(c.frames.Length);
                foreach (var f in c.frames)
                {
                    // The count comes from the frame's own array and not from totalBonesNum, so
                    // Read restores whatever length each frame had.
                    w.Write(f.matrices.Length);
                    foreach (var m in f.matrices) WriteAffine(w, m);
                    WriteQuaternion(w, f.rootMotionDeltaPositionQ);
                    w.Write(f.rootMotionDeltaPositionL);
                    WriteQuaternion(w, f.rootMotionDeltaRotation);
                }
            }
            WriteVector(w, anim.bounds.center);
            WriteVector(w, anim.bounds.extents);
            w.Write(anim.textureWidth);
            w.Write(anim.textureHeight);
            w.Write(anim.lodDistances.Length);
            foreach (var d in anim.lodDistances) w.Write(d);
            w.Write(anim.sphereRadius);
            // The count includes the base mesh: two LOD meshes give 3, and Read takes the first as
            // the base and the other two as LODs.
            w.Write(1 + anim.lodMeshes.Length);
            WriteMesh(w, mesh);
            // A null LOD entry is written as an empty mesh to hold its place, so the later ones
            // keep their index. It comes back as a Mesh object, not as null.
            foreach (var m in anim.lodMeshes) WriteMesh(w, m ?? new Mesh());
        }
        return ms.ToArray();
    }

    /// <summary>Reads an animation and its base mesh; null (with an error logged) when the bytes are not one.</summary>
    public static PelloxAnimation? Read(byte[]? bytes, out Mesh? mesh)
    {
        mesh = null;
        if (bytes is null) return null;
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes), Encoding.UTF8);
            // ReadBytes returns fewer than four bytes when the data ends early, so empty or very
            // short input fails this comparison too.
            if (Encoding.ASCII.GetString(r.ReadBytes(4)) != Magic) throw new InvalidDataException("not a baked animation");
            var version = r.ReadInt32();
            if (version != Version) throw new InvalidDataException("version " + version.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Object initialisers run in the order they are written, so these members must stay in
            // the order in which Write stores them. The same holds for the bone, clip, event and
            // bounds initialisers below.
            var anim = new PelloxAnimation { guid = r.ReadString(), name = r.ReadString(), totalBonesNum = r.ReadInt32() };
            anim.bones = new PelloxBone[r.ReadInt32()];
            for (var i = 0; i < anim.bones.Length; i++)
            {
                var b = new PelloxBone { name = r.ReadString(), guid = r.ReadString(), parentBoneIndex = r.ReadInt32() };
                b.childrenBonesIndices = new int[r.ReadInt32()];
                for (var k = 0; k < b.childrenBonesIndices.Length; k++) b.childrenBonesIndices[k] = r.ReadInt32();
                b.isExposed = r.ReadBoolean();
                b.bindpose = ReadMatrix(r);
                anim.bones[i] = b;
            }
            anim.rootBoneIndex = r.ReadInt32();
            anim.clips = new PelloxClip[r.ReadInt32()];
            for (var i = 0; i < anim.clips.Length; i++)
            {
                var c = new PelloxClip
                {
                    name = r.ReadString(), length = r.ReadSingle(), fps = r.ReadInt32(), wrapMode = (PelloxWrapMode)r.ReadInt32(),
                    pixelSegmentation = r.ReadInt32(), rootMotionEnabled = r.ReadBoolean(), individualDifferenceEnabled = r.ReadBoolean(),
                };
                c.events = new PelloxAnimEvent[r.ReadInt32()];
                for (var k = 0; k < c.events.Length; k++) c.events[k] = new PelloxAnimEvent { frameIndex = r.ReadInt32(), eventId = r.ReadInt32() };
                c.frames = new PelloxFrame[r.ReadInt32()];
                for (var k = 0; k < c.frames.Length; k++)
                {
                    // The matrix count is read inside the initialiser, before the matrices
                    // themselves, just as Write puts it first.
                    var f = new PelloxFrame { matrices = new Matrix4x4[r.ReadInt32()] };
                    for (var m = 0; m < f.matrices.Length; m++) f.matrices[m] = ReadAffine(r);
                    f.rootMotionDeltaPositionQ = ReadQuaternion(r);
                    f.rootMotionDeltaPositionL = r.ReadSingle();
                    f.rootMotionDeltaRotation = ReadQuaternion(r);
                    c.frames[k] = f;
                }
                anim.clips[i] = c;
            }
            anim.bounds = new Bounds { center = ReadVector(r), extents = ReadVector(r) };
            anim.textureWidth = r.ReadInt32();
            anim.textureHeight = r.ReadInt32();
            anim.lodDistances = new float[r.ReadInt32()];
            for (var i = 0; i < anim.lodDistances.Length; i++) anim.lodDistances[i] = r.ReadSingle();
            anim.sphereRadius = r.ReadSingle();
            var meshCount = r.ReadInt32();
            var meshes = new Mesh[meshCount];
            for (var i = 0; i < meshCount; i++) meshes[i] = ReadMesh(r);
            // With no meshes stored the base mesh stays null and Skip gives an empty LOD array.
            // LoadBuiltin treats a null mesh as a failed load.
            mesh = meshCount > 0 ? meshes[0] : null;
            anim.lodMeshes = meshes.Skip(1).ToArray<Mesh?>();
            return anim;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException)
        {
            // Data cut off in the middle of a field arrives here as well, since
            // EndOfStreamException is an IOException.
            EngineLog.Error("PelloxAssetFormat: " + e.Message);
            mesh = null;
            return null;
        }
    }

    /// <summary>
    /// Every attribute array has a count of its own, so normals, colours or weights may be empty
    /// while the vertices are not.
    /// </summary>
    static void WriteMesh(BinaryWriter w, Mesh m)
    {
        w.Write(m.Name);
        WriteVectors(w, m.Vertices);
        WriteVectors(w, m.Normals);
        var uv = m.Uv;
        w.Write(uv.Length);
        foreach (var v in uv) { w.Write(v.x); w.Write(v.y); }
        var colors = m.Colors;
        w.Write(colors.Length);
        foreach (var c in colors) { w.Write(c.r); w.Write(c.g); w.Write(c.b); w.Write(c.a); }
        // Channels 0 and 1 are both written with their count, even when it is 0, because ReadMesh
        // expects exactly two.
        for (var ch = 0; ch < 2; ch++)
        {
            var values = m.GetChannel(ch);
            w.Write(values.Length);
            foreach (var v in values) { w.Write(v.x); w.Write(v.y); w.Write(v.z); w.Write(v.w); }
        }
        var bw = m.BoneWeights;
        w.Write(bw.Length);
        foreach (var b in bw)
        {
            // The four indices come first and then the four weights, not index and weight in
            // pairs.
            w.Write(b.boneIndex0); w.Write(b.boneIndex1); w.Write(b.boneIndex2); w.Write(b.boneIndex3);
            w.Write(b.weight0); w.Write(b.weight1); w.Write(b.weight2); w.Write(b.weight3);
        }
        var bind = m.BindPoses;
        w.Write(bind.Length);
        foreach (var b in bind) WriteMatrix(w, b);
        var tris = m.Triangles;
        w.Write(tris.Length);
        foreach (var t in tris) w.Write(t);
    }

    static Mesh ReadMesh(BinaryReader r)
    {
        var m = new Mesh { Name = r.ReadString() };
        m.Vertices = ReadVectors(r);
        m.Normals = ReadVectors(r);
        var uv = new Vector2[r.ReadInt32()];
        for (var i = 0; i < uv.Length; i++) uv[i] = new Vector2(r.ReadSingle(), r.ReadSingle());
        m.Uv = uv;
        var colors = new Color[r.ReadInt32()];
        for (var i = 0; i < colors.Length; i++) colors[i] = new Color(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        m.Colors = colors;
        for (var ch = 0; ch < 2; ch++)
        {
            var values = new Vector4[r.ReadInt32()];
            for (var i = 0; i < values.Length; i++) values[i] = new Vector4(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            // An empty channel is left unset on the new mesh rather than set to an empty array.
            if (values.Length > 0) m.SetChannel(ch, values);
        }
        var bw = new BoneWeight[r.ReadInt32()];
        for (var i = 0; i < bw.Length; i++)
            bw[i] = new BoneWeight
            {
                boneIndex0 = r.ReadInt32(), boneIndex1 = r.ReadInt32(), boneIndex2 = r.ReadInt32(), boneIndex3 = r.ReadInt32(),
                weight0 = r.ReadSingle(), weight1 = r.ReadSingle(), weight2 = r.ReadSingle(), weight3 = r.ReadSingle(),
            };
        m.BoneWeights = bw;
        var bind = new Matrix4x4[r.ReadInt32()];
        for (var i = 0; i < bind.Length; i++) bind[i] = ReadMatrix(r);
        m.BindPoses = bind;
        var tris = new int[r.ReadInt32()];
        for (var i = 0; i < tris.Length; i++) tris[i] = r.ReadInt32();
        m.Triangles = tris;
        return m;
    }

    static void WriteVectors(BinaryWriter w, Vector3[] values)
    {
        w.Write(values.Length);
        foreach (var v in values) WriteVector(w, v);
    }

    static Vector3[] ReadVectors(BinaryReader r)
    {
        var values = new Vector3[r.ReadInt32()];
        for (var i = 0; i < values.Length; i++) values[i] = ReadVector(r);
        return values;
    }

    static void WriteVector(BinaryWriter w, Vector3 v) { w.Write(v.x); w.Write(v.y); w.Write(v.z); }
    /// <summary>
    /// C# evaluates arguments from left to right, so the reads yield x, y and z in the order
    /// WriteVector stored them. The quaternion, colour and Vector4 reads rely on the same rule.
    /// </summary>
    static Vector3 ReadVector(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
    static void WriteQuaternion(BinaryWriter w, Quaternion q) { w.Write(q.x); w.Write(q.y); w.Write(q.z); w.Write(q.w); }
    static Quaternion ReadQuaternion(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    /// <summary>
    /// Stores all 16 elements row by row: i = 6 is row 1, column 2. Bind poses use this full form,
    /// while frame matrices use the shorter affine one.
    /// </summary>
    static void WriteMatrix(BinaryWriter w, Matrix4x4 m)
    {
        for (var i = 0; i < 16; i++) w.Write(m[i / 4, i % 4]);
    }

    static Matrix4x4 ReadMatrix(BinaryReader r)
    {
        var m = new Matrix4x4();
        for (var i = 0; i < 16; i++) m[i / 4, i % 4] = r.ReadSingle();
        return m;
    }

    /// <summary>
    /// Stores rows 0 to 2, which is 12 floats per bone instead of 16. The last row is dropped, so
    /// only a matrix whose last row is 0, 0, 0, 1 survives the round trip.
    /// </summary>
    static void WriteAffine(BinaryWriter w, Matrix4x4 m)
    {
        for (var i = 0; i < 12; i++) w.Write(m[i / 4, i % 4]);
    }

    static Matrix4x4 ReadAffine(BinaryReader r)
    {
        // Starting from the identity supplies the last row, 0, 0, 0, 1, that WriteAffine leaves
        // out.
        var m = Matrix4x4.Identity;
        for (var i = 0; i < 12; i++) m[i / 4, i % 4] = r.ReadSingle();
        return m;
    }
}
