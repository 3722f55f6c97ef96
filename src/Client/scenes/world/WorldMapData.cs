using System.Collections;
using Client.LuaBridge;
using Client.Resources;

namespace Client.Scenes.World;

/// <summary>Reads the world map's tile configuration for the scripts.</summary>
public sealed class WorldMapData
{
    public const string TileConfigPath = "Scenes/WorldMap/config/client_slg1.txt";

    static WorldMapData? s_instance;
    public static WorldMapData instance => s_instance ??= new WorldMapData();

    public ArrayList tileDataList = new();

    public void InitData() { }

    /// <summary>[the unpacked tile configuration (one raw LZ4 block), the tile texture description as tables]; the
    /// first argument is not used. A missing file gives null in its place.</summary>
    public ArrayList LoadTileConfigData(string tileFileUrl, string tileTexFileUrl)
    {
        var packed = AssetManager.LoadTextFileByteSync(TileConfigPath);
        var tex = AssetManager.LoadTextFileStringSync(tileTexFileUrl);
        return new ArrayList { packed is null ? null : LZCompresser.DecompressForByte(packed), tex is null ? null : LuaManager.GetJsonData(tex) };
    }

    public static void CopyStream(Stream input, Stream output)
    {
        var buffer = new byte[2000];
        int n;
        while ((n = input.Read(buffer, 0, buffer.Length)) > 0) output.Write(buffer, 0, n);
        output.Flush();
    }

    internal static void ResetStatics() => s_instance = null;
}
