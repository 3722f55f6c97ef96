using Client.Resources;
using K4os.Compression.LZ4;
using Orrin;
using Orrin.Assets;
using W = Client.Tests.Resources.ResourceWorld;

namespace Client.Tests.Resources;

/// <summary>Compressed bundles (packaged as one LZ4 block under "AB") load through the write worker, which unpacks
/// them into persistent storage first; a block that does not unpack answers the load with null.</summary>
[Collection("Engine")]
public class CompressedBundleTests : IDisposable
{
    readonly W _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>Ships the bundle as a compressed one: its packaged file becomes AB/guid.zip holding block.</summary>
    ResVO Compress(string bundlePath, Func<byte[], byte[]> block)
    {
        var r = GameVersion.instance.GetResVOByResourcePath(bundlePath)!;
        var bytes = File.ReadAllBytes(_w.OpenPathFromBuild(bundlePath));
        r.isZip = true;
        // A new installation lists no compressed bundle until it is unpacked.
        ResUpdate.instance.resText.RemoveResVO(r);
        var zip = _w.Out + "/streaming/" + r.pathGuid;
        Directory.CreateDirectory(Path.GetDirectoryName(zip)!);
        File.WriteAllBytes(zip, block(bytes));
        StreamingAssetsCopyUtil.ResetStatics();
        r.ClearRealPathCache();
        return r;
    }

    static byte[] Lz4(byte[] bytes)
    {
        var target = new byte[LZ4Codec.MaximumOutputSize(bytes.Length)];
        return target[..LZ4Codec.Encode(bytes, target)];
    }

    /// <summary>Frames, each after the worker finished what it held, until the probe was answered.</summary>
    void FramesUntil(W.Probe probe)
    {
        for (var i = 0; i < 20 && probe.Calls.Count == 0; i++)
        {
            DecompressionAndWriteFileUtil.Current?.WaitUntilWorked();
            _w.Frame();
        }
    }

    [Fact]
    public void A_compressed_bundle_is_unpacked_by_the_write_worker_and_then_loads()
    {
        _w.Start();
        var r = Compress(W.HudBundle, Lz4);
        var probe = _w.Load(W.Hud, "p");
        FramesUntil(probe);
        Assert.IsType<ObjectTemplate>(probe.Asset);
        var installed = _w.Persistent + "/ABAsset/" + r.guidName;
        Assert.Equal(File.ReadAllBytes(_w.OpenPathFromBuild(W.HudBundle)), File.ReadAllBytes(installed));
        Assert.True(ResUpdate.instance.resText.abDic.ContainsKey(r.name));
    }

    [Fact]
    public void A_compressed_bundle_whose_block_is_damaged_answers_null_with_one_line()
    {
        _w.Start();
        var r = Compress(W.HudBundle, bytes => { var b = Lz4(bytes); b[^5] ^= 0x55; b[2] ^= 0x55; return b; });
        var mark = _w.Lines.Count;
        var probe = _w.Load(W.Hud, "p");
        FramesUntil(probe);
        Assert.Null(Assert.Single(probe.Calls).Asset);
        Assert.False(File.Exists(_w.Persistent + "/ABAsset/" + r.guidName));
        Assert.False(ResUpdate.instance.resText.abDic.ContainsKey(r.name));
        var lines = _w.Lines.Skip(mark).Where(l => l.Level != LogLevel.Info).ToArray();
        Assert.True(lines.Length == 1, string.Join("\n", lines.Select(l => l.Text)));
        Assert.Contains("解压失败", lines[0].Text, StringComparison.Ordinal);
    }
}
