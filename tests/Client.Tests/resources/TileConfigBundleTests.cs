/*
 * Loads the sample world's tile configuration through the map data class once the world has built
 * the bundles and loaded the manifest. The result is a pair: the unpacked bytes first, then the
 * table that describes the texture.
 */
using System.Collections;
using Client.Scenes.World;
using W = Client.Tests.Resources.ResourceWorld;

namespace Client.Tests.Resources;

/// <summary>The map's tile configuration and its texture description come out of the built bundles.</summary>
[Collection("Engine")]
public sealed class TileConfigBundleTests : IDisposable
{
    readonly W _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void With_the_manifest_loaded_the_tile_configuration_and_its_description_load_from_their_bundles()
    {
        _w.Start();
        var data = WorldMapData.instance.LoadTileConfigData("", ContentBuilder.SampleWorldData.TileTexPath);
        var unpacked = Assert.IsType<byte[]>(data[0]);
        // The header "64 64" and its line break make exactly the 6 bytes decoded here.
        Assert.StartsWith("64 64\n", System.Text.Encoding.ASCII.GetString(unpacked, 0, 6), StringComparison.Ordinal);
        var tex = Assert.IsType<Hashtable>(data[1]);
        // The comparison is ordered, so the terrains must keep this sequence.
        Assert.Equal(["grass", "sand", "water", "rock"], ((IEnumerable)tex["terrains"]!).Cast<object>().Select(o => o.ToString()));
    }
}
