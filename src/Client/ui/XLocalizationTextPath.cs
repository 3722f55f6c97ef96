/*
 * Holds the selected language as static state, from which XLocalizationManager builds its table
 * paths, and defines the parameter object that manager resolves into placeholder text.
 */
using Orrin;

namespace Client.UI;

/// <summary>The current language id and its folder.</summary>
public static class XLocalizationTextPath
{
    static string _currentLgId = "zh-CN";
    static string _currentLgFolder = "zh-CN";
    public const string LgFatherFolder = "GameData";
    public static string DEFAULTSHOWPATH => AppPaths.Data + "/ResourcesData/GameData/language_F/zh-CN/";

    /// <summary>
    /// Stores the id unchecked as both id and folder name; XLocalizationManager.ChangeLg validates
    /// it before calling.
    /// </summary>
    public static void ChangeLg(string lgId)
    {
        _currentLgId = lgId;
        _currentLgFolder = lgId;
    }

    public static string GetCurrentLgId() => _currentLgId;
    public static string GetCurrentLgFolder() => _currentLgFolder;
}

/// <summary>One replacement parameter: a literal, or a field of a base-data row.</summary>
public sealed class LocationParmVO
{
    public string tableName = "";
    public string id = "";
    public string tableKey = "";
    /// <summary>
    /// When not empty, this is used as the text and the table fields are ignored.
    /// </summary>
    public string numberValue = "";

    public LocationParmVO() { }

    public LocationParmVO(string tableName, string id, string tableKey, string numberValue)
    {
        this.tableName = tableName;
        this.id = id;
        this.tableKey = tableKey;
        this.numberValue = numberValue;
    }
}
