/*
 * Supplies one shared instance, created on first access, whose Init does nothing.
 */
namespace Client.Resources;

public sealed class ResManager
{
    static ResManager? s_instance;
    public static ResManager instance => s_instance ??= new ResManager();

    public void Init() { }
}
