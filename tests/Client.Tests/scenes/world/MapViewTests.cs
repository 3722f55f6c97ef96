/*
 * Compares the number of tiles a MapView shows with a count made cell by cell. The expected number
 * comes from walking the index range that MapView.Range gives for the rectangle and keeping the
 * cells that MapLayout.InMap accepts.
 */
using Client.Samples.WorldMap;

namespace Client.Tests.Scenes;

/// <summary>The sample map's view: every cell of the map inside the view rectangle gets its tile, at the edges too.</summary>
[Collection("Engine")]
public sealed class MapViewTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Both ends of the range are included. It may reach past the map, for example when left is
    /// negative, and InMap then leaves those cells out.
    /// </summary>
    static int CellsInView(float left, float right, float bottom, float top)
    {
        var (x0, x1, y0, y1) = MapView.Range(left, right, bottom, top);
        var n = 0;
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
                if (MapLayout.InMap(x, y)) n++;
        return n;
    }

    /// <summary>
    /// The rectangles reach past x = 0, lie around x = 100, span 140 units at once, or stay between
    /// x 40 and 49. World y is negative because rows count downwards.
    /// </summary>
    [Theory]
    [InlineData(-3.3f, 5.2f, -12f, -8f)]
    [InlineData(-4.6f, 3.9f, -30.2f, -26.5f)]
    [InlineData(95.4f, 103.7f, -40f, -35.5f)]
    [InlineData(-20f, 120f, -60f, -20f)]
    [InlineData(40.2f, 48.9f, -50.1f, -46.3f)]
    public void Every_map_cell_in_view_shows_its_tile(float left, float right, float bottom, float top)
    {
        var atlas = WorldMapFixtures.Template("terrain", WorldMapFixtures.Atlas(512, 512, ("grass", 0, 0, 256, 128, false, 0, 0, 256, 128)));
        var view = new MapView(new SceneObject("map").Transform, atlas, new MapLayout(null, null));
        view.Show(left, right, bottom, top);
        Assert.Equal(CellsInView(left, right, bottom, top), view.ShownTiles);
    }
}
