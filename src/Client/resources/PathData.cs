namespace Client.Resources;

public static class PathData
{
    public static string URL_UNCOMPRESS_ASSET = "";
    public static void Init() { }
}
