namespace Client.Shell;

/// <summary>Base of components whose per-frame work runs on the shared worker thread.</summary>
public abstract class ThreadMonoBehavior : Behaviour
{
    public static void StaticUpdate() { }
    public static void DestroyThread() { }
}
