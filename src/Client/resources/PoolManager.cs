/*
 * Gives access to one shared object, created on first use, whose ClearPool does nothing.
 */
namespace Client.Resources;

public sealed class PoolManager
{
    static PoolManager? s_instance;
    public static PoolManager instance => s_instance ??= new PoolManager();

    public void ClearPool() { }
}
