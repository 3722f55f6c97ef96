/*
 * Sends one map-move request for 40 cells from a world map controller to a local server and checks
 * the reply against the world's own element types. The harness connects and pumps the dispatch,
 * the registered handler collects the instruction, and the cells in it must be the occupied ones,
 * in request order.
 */
using System.Collections;
using Client.Net;
using Client.Scenes.World;
using Client.Shell;
using DevServer;

namespace Client.Tests.Net;

/// <summary>The map-move request against the local game server on loopback: the cells it names come back with what
/// the server's generated world puts on them.</summary>
[Collection("Engine")]
public sealed class MapMoveTests
{
    [Fact]
    public void A_map_move_asks_for_its_cells_and_the_server_answers_with_what_stands_on_them()
    {
        using var host = new HeadlessHost();
        using var h = new NetHarness();
        var got = new List<Instruction>();
        var module = new GameCommandBase(WorldMapCommands.WorldMapModule);
        module.RegisterHandler(WorldMapCommands.CmdMapMove, ins => got.Add(ins), null, null);
        h.Connect();
        // The cells lie on even coordinates: x runs from 0 to 78 and y repeats 0, 2, 4, 6, 8, so
        // index 6 asks for (12, 2).
        var xs = Enumerable.Range(0, 40).Select(i => i * 2).ToArray();
        var ys = Enumerable.Range(0, 40).Select(i => (i % 5) * 2).ToArray();
        var controller = new SceneObject("map").Add<WorldMapController>();
        Assert.Equal(AppFrame.SEND_OK, controller.MapMoveSend(WorldMapCommands.WorldMapModule, WorldMapCommands.CmdMapMove, 7, 10, 20, xs, ys, false, 0));
        Assert.True(h.Pump(() => got.Count == 1));
        var body = Assert.IsType<Hashtable>(got[0].serverData);
        Assert.Equal(0, body["result"]);
        Assert.Equal(7, body["k"]);
        var cells = ((IEnumerable)body["cells"]!).Cast<Hashtable>().ToList();
        // Cells of element type 0 are empty and the answer leaves them out, so it may be shorter
        // than the request.
        var expected = xs.Zip(ys).Where(c => WorldMapCommands.ElementType(c.First, c.Second) != 0).ToList();
        Assert.NotEmpty(expected);
        Assert.Equal(expected.Select(c => (c.First, c.Second)), cells.Select(c => ((int)c["x"]!, (int)c["y"]!)));
        Assert.All(cells, c => Assert.Equal(WorldMapCommands.ElementType((int)c["x"]!, (int)c["y"]!), (int)c["elemType"]!));
    }
}
