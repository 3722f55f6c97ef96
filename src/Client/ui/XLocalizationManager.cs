/*
 * Turns a file name and key into text for the language XLocalizationTextPath currently names,
 * caching one XLocalization table per resource path. GetValue fetches the raw text and, given
 * parameters, hands it to ReplaceTextLabel, where ParseText makes strings of the entries and Fill
 * puts them into the placeholders. ChangeLg empties the cache and switches the path before it
 * broadcasts OnLocalize, so refreshing components read the new tables. GetResourcesLanguage takes
 * a separate route: its table comes from the built-in folder and follows the device language, not
 * the selected one.
 */
using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using Client.LuaBridge;
using Client.Shell;
using Orrin;
using Orrin.UI;

namespace Client.UI;

/// <summary>Localized texts by file and key in the current language, with numbered placeholders.</summary>
public sealed partial class XLocalizationManager
{
    const string FormatError = "动态替换文本的格式有误，请先检查";

    static XLocalizationManager? s_instance;
    public static XLocalizationManager instance => s_instance ??= new XLocalizationManager();

    /// <summary>Forgets the loaded tables and the built-in start-up texts (they belong to the engine's folders) and puts the
    /// entry reader back; the framework's reset calls it.</summary>
    internal static void ResetStatics()
    {
        s_instance = null;
        EntryReader = DefaultEntryReader;
    }

    /// <summary>
    /// Keyed by full resource path, language folder included, such as
    /// GameData/language_F/zh-CN/ui.txt.
    /// </summary>
    public readonly Dictionary<string, XLocalization> mLocalDice = new();
    /// <summary>
    /// Position i holds the placeholder for text i, and the length, 11, is the cap Fill applies.
    /// </summary>
    public readonly string[] replaceList =
        ["[&0&]", "[&1&]", "[&2&]", "[&3&]", "[&4&]", "[&5&]", "[&6&]", "[&7&]", "[&8&]", "[&9&]", "[&10&]"];
    XLocalization? _prelocalization;
    string _preLanguageCode = "";

    /// <summary>Reads a replacement entry (a Lua table or a list) as its elements; null when it is neither.</summary>
    public static Func<object?, IList<object?>?> EntryReader { get; set; } = DefaultEntryReader;

    /// <summary>
    /// Lua arrays count from 1, so t[1] to t[Length] become elements 0 to Length - 1. A plain
    /// string is not an entry and gives null, which the callers log as a format error.
    /// </summary>
    static IList<object?>? DefaultEntryReader(object? entry) => entry switch
    {
        LuaTable t => Enumerable.Range(1, t.Length).Select(i => t[i]).ToList(),
        IList<object?> l => l,
        IList l => l.Cast<object?>().ToList(),
        string or null => null,
        _ => null,
    };

    /// <summary>
    /// Two or three letters, then optionally a hyphen and two to four letters or digits: en and
    /// zh-CN match, english and ../en do not.
    /// </summary>
    [GeneratedRegex("^[A-Za-z]{2,3}(-[A-Za-z0-9]{2,4})?$")]
    private static partial Regex LanguageIdPattern();

    public static bool IsValidLanguageId(string? id) => id is not null && LanguageIdPattern().IsMatch(id);

    /// <summary>
    /// Backslashes are turned first because Path.GetFileName splits on them only on Windows.
    /// </summary>
    static string FileNamePart(string name) => Path.GetFileName(name.Replace('\\', '/'));

    public XLocalization GetModuleLocal(string name)
    {
        // The extension is removed and added back so that ui and ui.txt reach the same cached
        // table.
        var file = name.Replace(".txt", "") + ".txt";
        var path = XLocalizationTextPath.LgFatherFolder + "/language_F/" + XLocalizationTextPath.GetCurrentLgFolder() + "/" + file;
        if (!mLocalDice.TryGetValue(path, out var table))
        {
            table = new XLocalization(path);
            mLocalDice[path] = table;
        }
        return table;
    }

    public string? GetValue(string fileName, string key, object?[]? replaceStack)
    {
        if (string.IsNullOrEmpty(key)) return "";
        var text = GetModuleLocal(FileNamePart(fileName)).Get(key);
        if (replaceStack is { Length: > 0 }) text = ReplaceTextLabel(text, replaceStack);
        return text;
    }

    public string? ReplaceTextLabel(string? text, object?[]? replaceStack)
    {
        if (replaceStack is null || replaceStack.Length == 0) return text;
        var texts = new List<string>();
        // Runs before the empty-text check, so malformed entries are logged even when there is no
        // text to fill.
        ParseText(replaceStack, texts);
        if (string.IsNullOrEmpty(text)) return text;
        return Fill(text, texts);
    }

    /// <summary>Fills placeholder i with text i; texts past the last placeholder are ignored with a log line.</summary>
    internal string Fill(string text, IList<string> texts)
    {
        var n = texts.Count;
        if (n > replaceList.Length)
        {
            LogManager.LogNormal("more than " + replaceList.Length.ToString(CultureInfo.InvariantCulture) + " replacement texts; the rest are ignored");
            n = replaceList.Length;
        }
        // Each pass works on the result of the last: with texts 3 and 10, "[&0&]/[&1&]" becomes
        // "3/[&1&]", then "3/10". The closing &] keeps [&1&] from matching inside [&10&].
        // Placeholders without a text stay in the string.
        for (var i = 0; i < n; i++) text = text.Replace(replaceList[i], texts[i]);
        return text;
    }

    /// <summary>
    /// Appends without clearing textStack, so a caller that reuses the list must empty it first, as
    /// XUILocalize does. One element is a literal; three are table, row id and field, so {"item",
    /// "7", "name"} yields the name field of row 7 in item.
    /// </summary>
    public void ParseText(object?[]? parmStack, List<string> textStack)
    {
        if (parmStack is null) return;
        foreach (var entry in parmStack)
        {
            if (entry is LocationParmVO vo)
            {
                textStack.Add(Resolve(vo));
                continue;
            }
            var items = EntryReader(entry);
            if (items is { Count: 1 }) textStack.Add(Text(items[0]));
            else if (items is { Count: 3 }) textStack.Add(BaseDataField(Text(items[0]), Text(items[1]), Text(items[2])));
            else LogManager.LogNormal(FormatError);
        }
    }

    public void ReplaceTextByArr(object?[]? replaceStack, List<string> textStack, List<LocationParmVO> parmStack)
    {
        if (replaceStack is not null)
        {
            foreach (var entry in replaceStack)
            {
                var items = EntryReader(entry);
                if (items is { Count: 1 }) parmStack.Add(new LocationParmVO { numberValue = Text(items[0]) });
                else if (items is { Count: 3 }) parmStack.Add(new LocationParmVO(Text(items[0]), Text(items[1]), Text(items[2]), ""));
                else LogManager.LogNormal(FormatError);
            }
        }
        // Resolves the whole list, so parameters the caller had already put in parmStack come
        // before the new ones in textStack.
        foreach (var vo in parmStack) textStack.Add(Resolve(vo));
    }

    /// <summary>
    /// A literal wins over the table fields, and without a table name no lookup runs.
    /// </summary>
    static string Resolve(LocationParmVO vo) =>
        !string.IsNullOrEmpty(vo.numberValue) || string.IsNullOrEmpty(vo.tableName) ? vo.numberValue : BaseDataField(vo.tableName, vo.id, vo.tableKey);

    /// <summary>
    /// The invariant culture keeps 1.5 from becoming 1,5 under a German locale; null gives an empty
    /// string.
    /// </summary>
    static string Text(object? v) => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "";

    /// <summary>
    /// A row that is neither a Lua table nor a dictionary, null included, gives an empty string.
    /// That still takes up its slot, so later texts keep their placeholder numbers.
    /// </summary>
    static string BaseDataField(string table, string id, string field)
    {
        var row = GameGlobalData.instance.callLuaFun("BaseDataManager", "getBaseDataLO", table, id);
        return row switch
        {
            LuaTable lt => Text(lt[field]),
            IDictionary d => Text(d[field]),
            _ => "",
        };
    }

    /// <summary>Switches the current language; an id that is not a language code is refused, since it names a folder.</summary>
    public void ChangeLg(string lgId)
    {
        if (!IsValidLanguageId(lgId))
        {
            LogManager.LogWarning("ChangeLg: refused language id \"" + lgId + "\"");
            return;
        }
        ClearAllText();
        XLocalizationTextPath.ChangeLg(lgId);
        EventManager.instance.SendEvent("BEFORE_ON_LOCALIZE");
        BroadcastOnLocalize();
        EventManager.instance.SendEvent("CHANGE_LANGUAGE");
    }

    /// <summary>What a language selection of a table announces.</summary>
    internal static void AnnounceLanguage()
    {
        BroadcastOnLocalize();
        EventManager.instance.SendEvent("CHANGE_LANGUAGE");
    }

    /// <summary>Tells every component under every UI root (and under the object named "UI Root") to refresh; a root
    /// inside another root is reached through the outer one only.</summary>
    static void BroadcastOnLocalize()
    {
        var roots = UIRoot.List.Where(r => r != null && r.IsAlive).Select(r => r.SceneObject).ToList();
        if (SceneObject.Find("UI Root") is { } named) roots.Add(named);
        var distinct = roots.Distinct().ToList();
        foreach (var root in distinct)
        {
            // Liveness is checked again because an earlier broadcast may have destroyed this root.
            // If root A contains root B, B is skipped here because the broadcast on A covers it.
            if (!root.IsAlive || distinct.Any(o => !ReferenceEquals(o, root) && IsAbove(o, root))) continue;
            root.Broadcast("OnLocalize");
        }
    }

    static bool IsAbove(SceneObject ancestor, SceneObject o)
    {
        for (var t = o.Transform.Parent; t is not null; t = t.Parent)
            if (ReferenceEquals(t.SceneObject, ancestor)) return true;
        return false;
    }

    public string GetCurrentLg() => XLocalizationTextPath.GetCurrentLgId();

    public void ClearText(string name)
    {
        var path = XLocalizationTextPath.LgFatherFolder + "/language_F/" + XLocalizationTextPath.GetCurrentLgFolder() + "/" + name;
        mLocalDice.Remove(path);
    }

    public void ClearAllText() => mLocalDice.Clear();

    /// <summary>Tables are reached by resource path through <see cref="GetModuleLocal"/>; a walk of the local file
    /// system would key them by paths no lookup uses, so this only reports how many tables are cached.</summary>
    public void LoadAllLgText() =>
        LogManager.LogNormal("LoadAllLgText: " + mLocalDice.Count.ToString(CultureInfo.InvariantCulture) + " tables cached, loaded on first lookup");

    /// <summary>
    /// Builds the table and the device code once per instance. On a German device the key title
    /// looks up title_de, then title_en; a result equal to the composed key counts as not found.
    /// </summary>
    public string GetResourcesLanguage(string key)
    {
        if (_prelocalization is null)
        {
            _prelocalization = new XLocalization("PreLanguage/Language") { loadFunction = LoadBuiltin };
            _preLanguageCode = DeviceLanguageCode(Application.DeviceLanguage);
        }
        var composed = key + "_" + _preLanguageCode;
        var text = _prelocalization.Get(composed);
        if (!string.IsNullOrEmpty(text) && text != composed) return text;
        return _prelocalization.Get(key + "_en") ?? "";
    }

    /// <summary>
    /// PreLanguage/Language.txt is tried before PreLanguage/Language, and the first that exists is
    /// read; null means neither does.
    /// </summary>
    static byte[]? LoadBuiltin(string path)
    {
        foreach (var candidate in new[] { path + ".txt", path })
        {
            var full = Path.Combine(AppPaths.Builtin, candidate);
            if (File.Exists(full)) return File.ReadAllBytes(full);
        }
        EngineLog.Info(path + ",文件不存在 DecompressPackage.LoadFunction");
        return null;
    }

    /// <summary>
    /// Names are matched exactly; plain Chinese counts as simplified, and an unlisted name such as
    /// Japanese falls back to en.
    /// </summary>
    public static string DeviceLanguageCode(string deviceLanguage) => deviceLanguage switch
    {
        "German" => "de",
        "English" => "en",
        "ChineseSimplified" or "Chinese" => "zh-CN",
        "ChineseTraditional" => "zh-TW",
        "Russian" => "ru",
        "French" => "fr",
        "Thai" => "th",
        "Korean" => "ko",
        "Spanish" => "es",
        "Turkish" => "tr",
        "Indonesian" => "id",
        "Arabic" => "ar",
        "Portuguese" => "pt",
        _ => "en",
    };
}
