using Orrin;
using Client.Scenes.World;

namespace Client.Samples.WorldMap;

/// <summary>
/// The map's terrain: a square of terrain indices ("side side\n" then side × side bytes, unpacked from the tile
/// configuration) repeated over the whole map, and the names of the terrains from the tile texture description.
/// </summary>
public sealed class MapLayout
{
    public const int MapColumns = 100;
    /// <summary>Diamond rows: every row holds the cells whose x + y is even, 50 a row, 10,000 cells in all.</summary>
    public const int MapRows = 200;

    readonly byte[] _cells;
    public int Side { get; }
    public string[] Terrains { get; }
    /// <summary>The map's size in columns and diamond rows: the game's map unless told otherwise.</summary>
    public int Columns { get; }
    public int Rows { get; }

    public MapLayout(byte[]? unpacked, string[]? terrains, int columns = MapColumns, int rows = MapRows)
    {
        Columns = Math.Max(1, columns);
        Rows = Math.Max(1, rows);
        Terrains = terrains is { Length: > 0 } ? terrains : ["grass"];
        var nl = unpacked is null ? -1 : Array.IndexOf(unpacked, (byte)'\n');
        if (unpacked is null || nl < 0)
        {
            Side = 1;
            _cells = [0];
            return;
        }
        var header = System.Text.Encoding.ASCII.GetString(unpacked, 0, nl).Split(' ');
        Side = Math.Max(1, int.Parse(header[0], System.Globalization.CultureInfo.InvariantCulture));
        _cells = unpacked[(nl + 1)..];
        if (_cells.Length < Side * Side) Array.Resize(ref _cells, Side * Side);
    }

    /// <summary>Reads the tile configuration and its texture description the way the controller hands them over.</summary>
    public static MapLayout Load(string tileTexUrl)
    {
        var data = WorldMapData.instance.LoadTileConfigData("", tileTexUrl);
        var unpacked = data[0] as byte[];
        var tex = data[1] as System.Collections.Hashtable;
        var names = (tex?["terrains"] as System.Collections.IEnumerable)?.Cast<object?>().Select(o => o?.ToString() ?? "grass").ToArray();
        return new MapLayout(unpacked, names);
    }

    public static bool InMap(int x, int y) => x >= 0 && y >= 0 && x < MapColumns && y < MapRows && ((x + y) & 1) == 0;

    /// <summary>Whether the cell lies on this layout's map.</summary>
    public bool Contains(int x, int y) => x >= 0 && y >= 0 && x < Columns && y < Rows && ((x + y) & 1) == 0;

    public string TerrainAt(int x, int y)
    {
        var i = _cells[(((y % Side) + Side) % Side) * Side + (((x % Side) + Side) % Side)];
        return Terrains[Math.Min(i, Terrains.Length - 1)];
    }

    /// <summary>A decoration on the cell, or null: trees and stones on grass, deterministic per cell.</summary>
    public string? DecorationAt(int x, int y)
    {
        if (TerrainAt(x, y) != "grass") return null;
        var h = (x * 31 + y * 17) % 13;
        return h == 0 ? "tree" : h == 5 ? "stone" : null;
    }
}
