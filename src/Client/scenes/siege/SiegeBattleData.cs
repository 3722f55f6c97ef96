using System.Collections;

namespace Client.Scenes.Siege;

/// <summary>Battle-wide settings the siege scripts write; every field is static (an instance may be made by the scripts).</summary>
public sealed class SiegeBattleData
{
    /// <summary>Kept for the scripts.</summary>
    public static float gridSizeX;
    /// <summary>The unit of every attack distance given in grid units.</summary>
    public static float gridSizeY;
    public static ArrayList defendList = new();
    public static ArrayList attackList = new();
    /// <summary>Troops, soldiers and projectiles only fight while this is true.</summary>
    public static bool isBattling;

    internal static void ResetSiegeStatics()
    {
        gridSizeX = 0;
        gridSizeY = 0;
        defendList = new ArrayList();
        attackList = new ArrayList();
        isBattling = false;
    }
}
