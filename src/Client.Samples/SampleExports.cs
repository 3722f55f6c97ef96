/*
 * Lists the sample classes that Lua scripts can reach and turns the list into registration
 * actions. Entries holds the data, and GetBindList wraps each row in an action that registers it
 * on the Lua state it is given. To expose another class, add a row.
 */
using Client.LuaBridge;

namespace Client.Samples;

/// <summary>The sample game's classes that its scripts reach, bound after the framework's lists.</summary>
[LuaBinder(4)]
public sealed class SampleExports
{
    /// <summary>
    /// Lua names and members are plain strings, so the compiler does not catch a renamed member.
    /// The Lua name may differ from the class name, as with Client_SampleUIPieces.
    /// </summary>
    public static readonly (Type type, string luaName, string[] members)[] Entries =
    [
        (typeof(SampleWindows), "SampleWindows", []),
        (typeof(Shooting.ShootingScene), "ShootingScene",
        [
            "hero", "weapon", "heroTransform", "cameraControl", "NewMonster", "NewGpuMonster", "NewArcBullet", "NewHomingBullet",
            "MonsterOf", "NearestMonster", "AheadOfHero", "Scale", "MarkArea", "Area", "Describe",
        ]),
        (typeof(Client.Samples.WorldMap.WorldMapScene), "WorldMapScene", ["Current", "Controller", "TakeRequestedCells", "ShowCell", "CameraCell", "ShownBuildings", "SpriteSheet", "SpritesReady", "UseSpriteSheet"]),
        (typeof(Client.Samples.City.MainCityScene), "MainCityScene", ["Current", "SetLighting", "LightingKey"]),
        (typeof(UIPieces.SampleUIPieces), "Client_SampleUIPieces", ["Prepare"]),
        (typeof(Siege.SiegeSampleScene), "SiegeSampleScene", []),
        (typeof(SampleLabels), "SampleLabels", []),
        (typeof(SampleWidgets), "SampleWidgets", []),
        (typeof(SamplePing), "SamplePing", []),
        (typeof(SampleBackButton), "SampleBackButton", []),
        (typeof(SamplePlainFilesCopy), "SamplePlainFilesCopy", []),
    ];

    /// <summary>
    /// Nothing is registered here; each action does so when it is run with a state, in the order of
    /// Entries.
    /// </summary>
    public static Action<LuaState>[] GetBindList() =>
        Entries.Select(e => (Action<LuaState>)(l => l.Register(e.type, e.luaName, e.members))).ToArray();
}
