using Orrin;

namespace Client.Scenes.Siege;

/// <summary>
/// The object idle bullets are parked under (so that a shooter destroyed with a bullet still parented to it cannot
/// take the bullet along), and the host of the pre-fill routines when the shell's component is not there.
/// </summary>
public sealed class SiegeBulletPoolHost : Behaviour
{
    static SiegeBulletPoolHost? s_instance;

    public static SiegeBulletPoolHost instance
    {
        get
        {
            if (s_instance is { IsAlive: true } h) return h;
            return s_instance = new SceneObject("SiegeBulletPool").Add<SiegeBulletPoolHost>();
        }
    }

    internal static void ResetSiegeStatics() => s_instance = null;
}
