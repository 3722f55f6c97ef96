using System.Text.Json;
using System.Text.Json.Nodes;

namespace DevServer;

/// <summary>
/// The world map's requests: a map move names the cells it wants by key ((x &lt;&lt; 16) | y); the answer carries
/// what stands on each of them in a deterministic generated world, so the same cell always holds the same thing.
/// </summary>
public static class WorldMapCommands
{
    public const int WorldMapModule = 1002;
    public const int CmdMapMove = 1;
    /// <summary>The most cells one answer describes.</summary>
    public const int MaxCells = 400;

    public static void Register(DevGameServer server) => server.Handle(WorldMapModule, CmdMapMove, r => new ServerReply(0, Answer(r.Body)));

    /// <summary>What stands on cell (x, y): 0 nothing, 1 a town, 2 a fort, 3 a monster camp, 4 a resource field.</summary>
    public static int ElementType(int x, int y)
    {
        var h = unchecked((uint)(x * 73856093) ^ (uint)(y * 19349663));
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        var v = h % 16;
        return v < 10 ? 0 : (int)(v - 9) switch { 1 or 2 => 1, 3 => 2, 4 or 5 => 3, _ => 4 };
    }

    public static string Answer(string body)
    {
        var cells = new JsonArray();
        int k = 0, x0 = 0, y0 = 0;
        try
        {
            if (JsonNode.Parse(body) is JsonObject o)
            {
                k = o["k"]?.GetValue<int>() ?? 0;
                x0 = o["x"]?.GetValue<int>() ?? 0;
                y0 = o["y"]?.GetValue<int>() ?? 0;
                if (o["coordIds"] is JsonArray ids)
                    foreach (var id in ids.Take(MaxCells))
                    {
                        var key = id?.GetValue<int>() ?? 0;
                        int x = key >> 16, y = key & 0xFFFF;
                        var type = ElementType(x, y);
                        if (type == 0) continue;
                        cells.Add(new JsonObject
                        {
                            ["id"] = key, ["x"] = x, ["y"] = y, ["elemType"] = type,
                            ["elemId"] = (long)key * 10 + type, ["level"] = 1 + (x + y) % 9,
                        });
                    }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return new JsonObject { ["result"] = -1 }.ToJsonString();
        }
        return new JsonObject { ["result"] = 0, ["k"] = k, ["x"] = x0, ["y"] = y0, ["cells"] = cells }.ToJsonString();
    }
}
