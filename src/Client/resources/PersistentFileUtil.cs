/*
 * Accepts calls to prepare the path and write text, and does nothing.
 */
namespace Client.Resources;

public static class PersistentFileUtil
{
    public static void InitPersistentPath() { }
    public static void WriteFile(string path, string text) { }
}
