/*
 * Turns the engine's layer names into the numbers that the shooting game's physics checks use.
 * InitLayer looks each name up through Layers.Find and keeps the result in a shared static field.
 * ShootingCameraControl calls it in OnCreate before InitFocus, because the floor ray there already
 * builds its mask from layerFloor. ShootingStatics.Reset zeroes the fields through ResetStatics,
 * after which InitLayer has to run again.
 */
using Orrin;

namespace Client.Scenes.Shooting;

/// <summary>
/// The physics layers of the shooting game: their names and their numbers, filled from the engine's layer
/// table by <see cref="InitLayer"/> (zero until then; scripts may overwrite single numbers).
/// </summary>
public class ShootingLayerAndTags
{
    public const string LAYER_DEFAULT = "Default";
    public const string LAYER_TRANSPARENT_FX = "TransparentFX";
    public const string LAYER_IGNORE_RAYCAST = "Ignore Raycast";
    public const string LAYER_FLOOR = "ShootingFloor";
    public const string LAYER_MONSTERS = "ShootingMonsters";
    public const string LAYER_PLAYERS = "ShootingPlayers";
    public const string LAYER_PLAYER_BULLETS = "ShootingPlayerBullets";
    public const string LAYER_MONSTER_BULLETS = "ShootingMonsterBullets";
    public const string LAYER_WALL = "ShootingWall";
    public const string LAYER_IIEMS = "ShootingItems";
    public const string LAYER_DYNAMIC_OBJS = "ShootingDynamicObjs";
    public const string LAYER_CAMERA_FADE = "ShootingCameraFade";

    /// <summary>
    /// These are layer indexes, not bit masks: a raycast needs 1 &lt;&lt; index, so index 8 gives
    /// mask 256, while an object's Layer is compared with the index directly.
    /// </summary>
    public static int layerDefault;
    public static int layerTransparentFX;
    public static int layerIgnoreRaycast;
    public static int layerFloor;
    public static int layerMonsters;
    public static int layerPlayers;
    public static int layerPlayerBullets;
    public static int layerMonsterBullets;
    public static int layerWall;
    public static int layerItems;
    public static int layerDynamicObjs;
    public static int layerCameraFade;

    /// <summary>
    /// Looks all names up again on each call, so a number overwritten by a script is lost when
    /// another camera rig is created.
    /// </summary>
    public static void InitLayer()
    {
        layerDefault = Layers.Find(LAYER_DEFAULT);
        layerTransparentFX = Layers.Find(LAYER_TRANSPARENT_FX);
        layerIgnoreRaycast = Layers.Find(LAYER_IGNORE_RAYCAST);
        layerFloor = Layers.Find(LAYER_FLOOR);
        layerMonsters = Layers.Find(LAYER_MONSTERS);
        layerPlayers = Layers.Find(LAYER_PLAYERS);
        layerPlayerBullets = Layers.Find(LAYER_PLAYER_BULLETS);
        layerMonsterBullets = Layers.Find(LAYER_MONSTER_BULLETS);
        layerWall = Layers.Find(LAYER_WALL);
        layerItems = Layers.Find(LAYER_IIEMS);
        layerDynamicObjs = Layers.Find(LAYER_DYNAMIC_OBJS);
        layerCameraFade = Layers.Find(LAYER_CAMERA_FADE);
    }

    /// <summary>Back to zeros, as in a new process.</summary>
    internal static void ResetStatics()
    {
        // Zero still works as an index: until InitLayer runs again, 1 << layerFloor gives mask 1,
        // which selects layer 0.
        layerDefault = layerTransparentFX = layerIgnoreRaycast = layerFloor = layerMonsters = layerPlayers = 0;
        layerPlayerBullets = layerMonsterBullets = layerWall = layerItems = layerDynamicObjs = layerCameraFade = 0;
    }
}
