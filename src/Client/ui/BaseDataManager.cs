using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using Client.Resources;
using Client.Shell;
using Client.Shell.Json;

namespace Client.UI;

/// <summary>
/// A native reader of the base-data tables ("GameData/basedb_A/basedata/" + name + ".json", {"key", "data"}) with the
/// current language's overlay ("GameData/basedb_A/" + language id + "/" + name + ".json", rows by id). Tables are built
/// on first use; rows are hash tables of field name to value. The scripts serve the framework's own lookups through
/// their "BaseDataManager" table; this reader is not exported to them.
/// </summary>
public sealed class BaseDataManager
{
    const string Root = "GameData/basedb_A/";
    const string AryTail = "_Ary";

    public Dictionary<string, JSONNode?> _allBaseDataDic = new();
    public Dictionary<string, JSONNode?> _allLanguageDataDic = new();
    public Dictionary<string, object> _allDataDic = new();
    public Dictionary<string, Dictionary<string, ArrayList>> _allAtrDataAryDic = new();
    public Dictionary<string, Dictionary<string, Hashtable?>> _allAtrDataDic = new();

    EventData? _localize;

    /// <summary>Reads a resource's text (null when absent) and tells whether a resource exists: the asset manager's, or a test's files.</summary>
    internal Func<string, string?> loadText = AssetManager.LoadTextFileStringSync;
    internal Func<string, bool> hasAsset = AssetManager.HasAsset;

    /// <summary>Follows language changes: the built tables take the new language's overlay.</summary>
    public void Init() => _localize ??= EventManager.instance.AddHandler("BEFORE_ON_LOCALIZE", (_, _, _) => OnLocalize());

    /// <summary>The table's row map (map true) or row list, building the table on first use.</summary>
    public object getBaseDataMap(string name, bool map)
    {
        Build(name);
        return map ? _allDataDic[name] : _allDataDic[name + AryTail];
    }

    public Hashtable? getBaseDataLO(string name, string id)
    {
        var row = getBaseDataLONoLog(name, id);
        if (row is null) LogManager.LogWarning("基础数据表" + name + "基础数据主键值为" + id + "不存在");
        return row;
    }

    public Hashtable? getBaseDataLONoLog(string name, string id) => Rows(name).TryGetValue(id, out var row) ? row : null;

    public int getBaseDataNum(string name) => Rows(name).Count;

    public bool checkBaseDataLO(string name, string id) => Rows(name).ContainsKey(id);

    public ArrayList getBaseDataLOAry(string name)
    {
        Build(name);
        return (ArrayList)_allDataDic[name + AryTail];
    }

    /// <summary>The rows whose fields equal every given attribute (compared as text), in list order; repeated queries come from a cache.</summary>
    public ArrayList getBaseDataByAttr(string name, IDictionary attributes)
    {
        var key = QueryKey(attributes);
        if (!_allAtrDataAryDic.TryGetValue(name, out var cache)) _allAtrDataAryDic[name] = cache = new();
        if (cache.TryGetValue(key, out var hit)) return hit;
        var result = new ArrayList();
        foreach (Hashtable row in getBaseDataLOAry(name))
            if (Matches(row, attributes)) result.Add(row);
        cache[key] = result;
        return result;
    }

    public Hashtable? getSingleBaseDataByAttr(string name, IDictionary attributes)
    {
        var key = QueryKey(attributes);
        if (!_allAtrDataDic.TryGetValue(name, out var cache)) _allAtrDataDic[name] = cache = new();
        if (cache.TryGetValue(key, out var hit)) return hit;
        Hashtable? found = null;
        foreach (Hashtable row in getBaseDataLOAry(name))
            if (Matches(row, attributes)) { found = row; break; }
        cache[key] = found;
        return found;
    }

    /// <summary>A new record whose same-named public properties and fields are copied from the row.</summary>
    public static T CreatLOByHashtabel<T>(Hashtable row) where T : new()
    {
        var lo = new T();
        foreach (var p in typeof(T).GetProperties(BindingFlags.Public | BindingFlags.Instance))
            if (p.CanWrite && row.ContainsKey(p.Name)) p.SetValue(lo, Convert(row[p.Name], p.PropertyType));
        foreach (var f in typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (row.ContainsKey(f.Name)) f.SetValue(lo, Convert(row[f.Name], f.FieldType));
        return lo;
    }

    static object? Convert(object? value, Type type)
    {
        if (value is null || type.IsInstanceOfType(value)) return value;
        try { return System.Convert.ChangeType(value, Nullable.GetUnderlyingType(type) ?? type, CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException) { return null; }
    }

    static string Text(object? v) => v switch
    {
        null => "",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    static bool Matches(Hashtable row, IDictionary attributes)
    {
        foreach (DictionaryEntry a in attributes)
            if (!row.ContainsKey(a.Key) || Text(row[a.Key]) != Text(a.Value)) return false;
        return true;
    }

    static string QueryKey(IDictionary attributes)
    {
        var sb = new StringBuilder();
        foreach (DictionaryEntry a in attributes) sb.Append(Text(a.Key)).Append(':').Append(Text(a.Value)).Append(',');
        return sb.ToString();
    }

    Dictionary<string, Hashtable> Rows(string name)
    {
        Build(name);
        return (Dictionary<string, Hashtable>)_allDataDic[name];
    }

    void Build(string name)
    {
        if (_allDataDic.ContainsKey(name)) return;
        var map = new Dictionary<string, Hashtable>(StringComparer.Ordinal);
        var list = new ArrayList();
        _allDataDic[name] = map;
        _allDataDic[name + AryTail] = list;
        var table = ReadTable(name);
        if (table is null) return;
        _allBaseDataDic[name] = table;
        var key = table["key"]?.Value ?? "";
        if (table["data"] is JSONClass data)
            foreach (var (_, node) in Members(data))
            {
                var row = RowOf(node);
                map[Text(row[key])] = row;
                list.Add(row);
            }
        _allBaseDataDic.Remove(name);
        ApplyOverlay(name, map);
    }

    JSONNode? ReadTable(string name)
    {
        var text = loadText(Root + "basedata/" + name + ".json");
        if (text is null)
        {
            LogManager.LogWarning("基础数据表" + name + "不存在");
            return null;
        }
        var table = Parse(text);
        if (table is null) LogManager.LogWarning("基础数据表" + name + "的json文件不存在");
        return table;
    }

    /// <summary>The object's members with their names (its untyped enumerator yields the values only).</summary>
    static List<KeyValuePair<string, JSONNode>> Members(JSONClass c) => c.keys.Select(k => new KeyValuePair<string, JSONNode>(k, c[k]!)).ToList();

    static JSONNode? Parse(string text)
    {
        try { return JSONNode.Parse(text); }
        catch (JSONParseException) { return null; }
    }

    static Hashtable RowOf(JSONNode node)
    {
        var row = new Hashtable();
        if (node is JSONClass fields)
            foreach (var (field, value) in Members(fields)) row[field] = ValueOf(value);
        return row;
    }

    static object? ValueOf(JSONNode v)
    {
        if (v is JSONClass or JSONArray) return v;
        if (v.isString) return v.Value;
        if (v.isBool) return v.AsBool;
        if (v.isLong) return v.AsLong;
        return double.TryParse(v.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : v.Value;
    }

    void ApplyOverlay(string name, Dictionary<string, Hashtable> map)
    {
        var path = Root + XLocalizationTextPath.GetCurrentLgId() + "/" + name + ".json";
        if (!hasAsset(path) || loadText(path) is not { } text || Parse(text) is not JSONClass overlay) return;
        _allLanguageDataDic[name] = overlay;
        foreach (var (id, fields) in Members(overlay))
        {
            if (!map.TryGetValue(id, out var row) || fields is not JSONClass f) continue;
            foreach (var (field, value) in Members(f)) row[field] = ValueOf(value);
        }
        _allLanguageDataDic.Remove(name);
    }

    /// <summary>
    /// Every built table takes the new language: each row is put back to the base file's fields first, so that a text
    /// the old overlay translated and the new one does not comes back in the base language, and the attribute queries
    /// are asked again.
    /// </summary>
    void OnLocalize()
    {
        _allAtrDataAryDic.Clear();
        _allAtrDataDic.Clear();
        foreach (var name in _allDataDic.Keys.Where(k => !k.EndsWith(AryTail, StringComparison.Ordinal)).ToList())
        {
            var map = (Dictionary<string, Hashtable>)_allDataDic[name];
            if (ReadTable(name) is { } table && table["data"] is JSONClass data)
            {
                var key = table["key"]?.Value ?? "";
                foreach (var (_, node) in Members(data))
                {
                    var fresh = RowOf(node);
                    if (!map.TryGetValue(Text(fresh[key]), out var row)) continue;
                    row.Clear();
                    foreach (DictionaryEntry e in fresh) row[e.Key] = e.Value;
                }
            }
            ApplyOverlay(name, map);
        }
    }
}
