/*
 * Holds the resource version texts and the new-app flag; the static fields are process-wide, while
 * curVersionTime belongs to the instance created on first access.
 */
namespace Client.Resources;

/// <summary>The version catalog of the installed resources.</summary>
public sealed class GameVersion
{
    public const string VERSION_TIME_NAME = "VersionTime.txt";

    static GameVersion? s_instance;
    public static GameVersion instance => s_instance ??= new GameVersion();

    public static bool isNewApp;
    public static string resVersionTime = "";
    public string curVersionTime = "";

    public static void InitGameVersionConfig(bool isReset) { }
}
