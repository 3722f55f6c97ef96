/*
 * Gives access to one shared object, created on first use, whose StopThread does nothing.
 */
namespace Client.Resources;

public sealed class DynamicDownManager
{
    static DynamicDownManager? s_instance;
    public static DynamicDownManager instance => s_instance ??= new DynamicDownManager();

    public void StopThread() { }
}
