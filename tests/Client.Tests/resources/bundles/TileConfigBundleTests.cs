/*
 * Checks that the world map's data survives packing: the tile configuration, the description of
 * its texture and the sprite sheet. The first two tests load them through the built bundles and
 * compare them with SampleWorldData, from which the expected values are taken. The last one calls
 * SpriteSheetAssets directly with assets made in memory, to cover a missing and an invalid
 * description without a build.
 */
using System.Collections;
using Client.Resources;
using Client.Scenes.World;
using Orrin.Assets;
using Orrin.Rendering;
using W = Client.Tests.Resources.ResourceWorld;

namespace Client.Tests.Resources;

/// <summary>The map's tile configuration, its texture description and its sprite sheet come out of the built bundles.</summary>
[Collection("Engine")]
public sealed class TileConfigBundleTests : IDisposable
{
    readonly W _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void With_the_manifest_loaded_the_tile_configuration_and_its_description_load_from_their_bundles()
    {
        _w.Start();
        // The result is read by position: the unpacked configuration bytes come first, the texture
        // description second.
        var data = WorldMapData.instance.LoadTileConfigData("", ContentBuilder.SampleWorldData.TileTexPath);
        var unpacked = Assert.IsType<byte[]>(data[0]);
        Assert.StartsWith("64 64\n", System.Text.Encoding.ASCII.GetString(unpacked, 0, 6), StringComparison.Ordinal);
        var tex = Assert.IsType<Hashtable>(data[1]);
        Assert.Equal(["grass", "sand", "water", "rock"], ((IEnumerable)tex["terrains"]!).Cast<object>().Select(o => o.ToString()));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_load_of_all_sprites_at_the_sheets_path_gives_one_sprite_per_described_entry(bool sync)
    {
        _w.Start(sync);
        var probe = new W.Probe();
        AssetManager.LoadSpritesAsset("WorldMap/map_sprites.png", probe.Callback, "parm");
        // The number of frames until the answer differs between the modes, so the loop waits for
        // the callback, for 20 frames at most.
        for (var i = 0; i < 20 && probe.Calls.Count == 0; i++) _w.Frame();
        var sprites = Assert.IsAssignableFrom<System.Collections.IEnumerable>(probe.Asset).OfType<Sprite>().ToArray();
        Assert.Equal(ContentBuilder.SampleWorldData.SheetSprites.Select(s => s.Name), sprites.Select(s => s.Name));
        var (_, x, y, w, h) = ContentBuilder.SampleWorldData.SheetSprites[2];
        var fort = sprites[2];
        Assert.Equal(ContentBuilder.SampleWorldData.SpriteSheetHeight, fort.Texture!.Height);
        // The description measures y from the top of the sheet, the sprite's rectangle from the
        // bottom. On a sheet 64 high, an entry at y 10 with height 16 would start at 64 - 10 - 16
        // = 38.
        Assert.Equal(new Rect(x, ContentBuilder.SampleWorldData.SpriteSheetHeight - y - h, w, h), fort.Rect);
        Assert.Equal(ContentBuilder.SampleWorldData.SheetPixelsPerUnit, fort.PixelsPerUnit);
    }

    [Fact]
    public void Assets_without_a_sheet_description_come_back_as_they_are_and_a_broken_one_gives_no_sprites()
    {
        var png = new Texture2D(4, 4).EncodePng();
        Asset[] plain = [new RawAsset("a.png", AssetKind.Texture, png)];
        // With no description present the very same array comes back, not a copy.
        Assert.Same(plain, SpriteSheetAssets.WithSprites(plain));
        // The entry runs from 2 to 2 + 8 = 10 in both directions, outside the 4 by 4 texture, so
        // no sprite may be made from it.
        Asset[] broken = [new RawAsset("a.png", AssetKind.Texture, png), new TextAsset("a.json", System.Text.Encoding.UTF8.GetBytes("{\"texture\":\"a.png\",\"sprites\":[{\"name\":\"out\",\"x\":2,\"y\":2,\"w\":8,\"h\":8}]"))];
        Assert.Empty(SpriteSheetAssets.WithSprites(broken).OfType<Sprite>());
    }
}
