/*
 * Offers a static initialisation call whose body is empty.
 */
namespace Client.Resources;

public static class StreamingFileUtil
{
    public static void InitStreamPath() { }
}
