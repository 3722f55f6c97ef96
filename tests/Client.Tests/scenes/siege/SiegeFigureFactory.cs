/*
 * Builds box figures through SiegeFigure.Make with the behaviour type, both colours and the
 * missing bow fixed per method, so a test picks only name and position; the boss is made at scale
 * 2.5.
 */
using Client.Samples.Siege;
using Client.Scenes.Siege;

namespace Client.Tests.Scenes.Siege;

/// <summary>The sample's box figure on the animator backend, for the tests.</summary>
public static class SiegeFigureFactory
{
    public static SiegeCompatibleAnimatorBehavior Animator(string name, Vector3 pos) =>
        SiegeFigure.Make<SiegeCompatibleAnimatorBehavior>(name, pos, new Color(0.8f, 0.2f, 0.2f), new Color(0.8f, 0.8f, 0.85f), bow: false);

    public static SiegeCompatibleBossBehavior Boss(string name, Vector3 pos) =>
        SiegeFigure.Make<SiegeCompatibleBossBehavior>(name, pos, new Color(0.5f, 0.2f, 0.6f), new Color(0.9f, 0.8f, 0.3f), bow: false, scale: 2.5f);
}
