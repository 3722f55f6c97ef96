/*
 * Answers text lookups from a table that is read on first use. Get calls LoadDictionary, which
 * parses the table's own file with LoadCSV into mDictionary, one row per key and one column per
 * language; failing that, it reads key = value lines into mOldDictionary, which holds a single
 * language. mLanguages names the columns, mLanguage is the current choice and mLanguageIndex its
 * column, or -1 until Get resolves it. The choice is shared: SelectLanguage and SetDictionary
 * write it to the static Preferences and the local store, where an instance without a language
 * looks for it.
 */
using System.Text;
using Client.Resources;
using Client.Shell;

namespace Client.UI;

/// <summary>One localization table: the texts of one module file in the current language.</summary>
public sealed class XLocalization
{
    /// <summary>The stored preferences of the tables ("Language") as read or written in this process; written through
    /// to the local store, from which a later run reads them.</summary>
    internal static readonly Dictionary<string, string> Preferences = new();
    const string LanguagePref = "Language";

    static void StorePreference(string name, string value)
    {
        Preferences[name] = value;
        LocalData.data.SetData(name, value);
    }

    static void RemovePreference(string name)
    {
        Preferences.Remove(name);
        LocalData.data.RemoveKey(name);
    }

    public string filePathName;
    /// <summary>
    /// Gets the table's path for the first read and the language name for the fallback read; while
    /// null, ReadBytes reads filePathName in both cases.
    /// </summary>
    public Func<string, byte[]?>? loadFunction;
    public Action? onLocalize;
    public bool localizationHasBeenSet;
    public string[]? mLanguages;
    public Dictionary<string, string> mOldDictionary = new();
    public Dictionary<string, string[]> mDictionary = new();
    public int mLanguageIndex = -1;
    public string mLanguage = "";
    /// <summary>
    /// True while LoadCSV runs onLocalize, so that tables loaded by that callback are merged
    /// instead of replacing this one.
    /// </summary>
    public bool mMerging;

    public XLocalization(string filePathName)
    {
        this.filePathName = filePathName;
    }

    /// <summary>
    /// Memory comes first, then the local store, whose non-empty text is copied to memory. The
    /// fallback is returned without being stored.
    /// </summary>
    static string StoredLanguage(string fallback)
    {
        if (Preferences.TryGetValue(LanguagePref, out var v)) return v;
        if (LocalData.data.GetData(LanguagePref) is not string { Length: > 0 } stored) return fallback;
        Preferences[LanguagePref] = stored;
        return stored;
    }

    public bool isActive => true;

    public Dictionary<string, string[]> dictionary
    {
        get
        {
            if (!localizationHasBeenSet) LoadDictionary(StoredLanguage("English"));
            return mDictionary;
        }
        set
        {
            // Assigning null puts in an empty table and clears the flag, so the next read loads
            // the file again.
            localizationHasBeenSet = value is not null;
            mDictionary = value ?? new();
        }
    }

    public string[]? knownLanguages
    {
        get
        {
            if (!localizationHasBeenSet) LoadDictionary(StoredLanguage("English"));
            return mLanguages;
        }
    }

    public string language
    {
        get
        {
            if (!string.IsNullOrEmpty(mLanguage)) return mLanguage;
            var pref = StoredLanguage("English");
            LoadAndSelect(pref);
            return mLanguage;
        }
        set
        {
            if (mLanguage != value) LoadAndSelect(value);
        }
    }

    byte[]? ReadBytes(string name)
    {
        if (loadFunction is not null) return loadFunction(name);
        return AssetManager.LoadTextFileByteSync(filePathName.Replace('\\', '/'));
    }

    bool LoadDictionary(string requested)
    {
        byte[]? bytes = null;
        if (!localizationHasBeenSet)
        {
            bytes = ReadBytes(filePathName);
            // Set before parsing, because LoadCSV may run onLocalize, and a lookup from there
            // would otherwise start this load again. It stays set after a failed read, so later
            // lookups do not repeat it.
            localizationHasBeenSet = true;
        }
        // The header line decides the format: "KEY,English" is taken as a table, while "ok = Yes"
        // has no comma, gives one cell and falls through to the key = value read.
        if (LoadCSV(bytes, false)) return true;
        if (string.IsNullOrEmpty(requested)) requested = mLanguage;
        if (string.IsNullOrEmpty(requested)) return false;
        bytes = ReadBytes(requested);
        if (bytes is null) return false;
        // Loading happens inside a lookup, possibly during another component's refresh: it announces nothing.
        SetDictionary(requested, ReadDictionary(bytes), announce: false);
        return true;
    }

    public bool LoadAndSelect(string value)
    {
        if (!string.IsNullOrEmpty(value))
        {
            if (mDictionary.Count == 0 && !LoadDictionary(value)) return false;
            if (SelectLanguage(value)) return true;
        }
        // A key = value load leaves mDictionary empty, so SelectLanguage refuses it although
        // SetDictionary has already set the language; entries in mOldDictionary therefore count as
        // success.
        if (mOldDictionary.Count > 0) return true;
        mOldDictionary.Clear();
        mDictionary.Clear();
        if (string.IsNullOrEmpty(value)) RemovePreference(LanguagePref);
        return false;
    }

    public bool SelectLanguage(string language)
    {
        mLanguageIndex = -1;
        if (mDictionary.Count == 0 || mLanguages is null) return false;
        var index = Array.IndexOf(mLanguages, language);
        if (index < 0) return false;
        mOldDictionary.Clear();
        mLanguageIndex = index;
        mLanguage = language;
        // Language, column and preference are all set before the callbacks run, so a listener that
        // looks up a text gets the new language.
        StorePreference(LanguagePref, language);
        onLocalize?.Invoke();
        XLocalizationManager.AnnounceLanguage();
        return true;
    }

    /// <summary>Reads a header-less file (key = value lines) and sets it as the only language.</summary>
    public void Set(string languageName, byte[] bytes) => Set(languageName, ReadDictionary(bytes));

    public void Set(string languageName, Dictionary<string, string> dictionary) => SetDictionary(languageName, dictionary, announce: true);

    void SetDictionary(string languageName, Dictionary<string, string> dictionary, bool announce)
    {
        mLanguage = languageName;
        StorePreference(LanguagePref, languageName);
        localizationHasBeenSet = true;
        // The caller's dictionary is kept, not copied: a later Set of one key writes into it.
        mOldDictionary = dictionary;
        mLanguageIndex = -1;
        mLanguages = [languageName];
        onLocalize?.Invoke();
        if (announce) XLocalizationManager.AnnounceLanguage();
    }

    public void Set(string key, string value) => mOldDictionary[key] = value;

    public bool HasLanguage(string name) => mLanguages is not null && Array.IndexOf(mLanguages, name) >= 0;

    public string? Localize(string key) => Get(key);

    /// <summary>
    /// Invariant formatting keeps numbers independent of the machine's culture: with no entry for
    /// "n {0}", Format("n {0}", 1.5) uses the key as the pattern and gives "n 1.5".
    /// </summary>
    public string Format(string key, params object?[] parameters) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, Get(key) ?? key, parameters);

    public bool Exists(string key)
    {
        if (!localizationHasBeenSet) language = StoredLanguage("English");
        var mobile = key + " Mobile";
        return mDictionary.ContainsKey(mobile) || mOldDictionary.ContainsKey(mobile) || mDictionary.ContainsKey(key) || mOldDictionary.ContainsKey(key);
    }

    /// <summary>The text of a key; the key itself when missing, nothing when the table has no data.</summary>
    public string? Get(string key)
    {
        if (!localizationHasBeenSet) LoadDictionary(StoredLanguage("English"));
        if (mLanguages is null)
        {
            LogManager.LogInfo("No localization data present (key：" + key + ")");
            return null;
        }
        var lang = language;
        if (mLanguageIndex == -1)
        {
            mLanguageIndex = Array.IndexOf(mLanguages, lang);
            if (mLanguageIndex == -1)
            {
                // The table lacks the language, so its first column takes over for this instance
                // only: with mLanguages ["English"] and "French" stored, mLanguage becomes
                // "English" and the stored preference stays "French".
                mLanguageIndex = 0;
                mLanguage = mLanguages[0];
                LogManager.LogWarning("Language not found: " + lang);
            }
        }
        // A " Mobile" entry beats the plain one: for "Ok", "Ok Mobile" is tried in both stores
        // before "Ok" itself.
        var mobile = key + " Mobile";
        if (mDictionary.TryGetValue(mobile, out var mrow) && mLanguageIndex < mrow.Length) return mrow[mLanguageIndex];
        if (mOldDictionary.TryGetValue(mobile, out var mold)) return mold;
        if (mDictionary.TryGetValue(key, out var row))
        {
            // An empty text falls back to the first column: row ["Yes", ""] with column 1 gives
            // "Yes".
            if (mLanguageIndex < row.Length && !string.IsNullOrEmpty(row[mLanguageIndex])) return row[mLanguageIndex];
            return row.Length > 0 ? row[0] : "";
        }
        if (mOldDictionary.TryGetValue(key, out var old)) return old;
        return key;
    }

    /// <summary>Loads a table file: a header line naming the language, then key,text rows.</summary>
    public bool LoadCSV(byte[]? bytes, bool merge)
    {
        if (bytes is null) return false;
        var lines = ReadLines(bytes);
        if (lines.Count == 0) return false;
        var header = Cells(lines[0]);
        if (header.Length < 2) return false;
        // Cells cuts at the first comma only, so a header names exactly one language; further
        // languages come in by merging.
        var headerLanguages = header[1..];
        var loaded = !string.IsNullOrEmpty(mLanguage);
        var isMerge = (merge || mMerging) && localizationHasBeenSet && mLanguages is { Length: > 0 };
        int[] columns;
        if (isMerge)
        {
            var langs = mLanguages!.ToList();
            foreach (var l in headerLanguages)
            {
                if (langs.Contains(l)) continue;
                langs.Add(l);
                // Each row grows with mLanguages, and the new column starts as a copy of the
                // first, so keys absent from the merged file still have text. Merging French
                // "ok,Oui" into ["Yes"] gives ["Yes", "Yes"] here and ["Yes", "Oui"] after the row
                // loop.
                foreach (var k in mDictionary.Keys.ToList())
                {
                    var r = mDictionary[k];
                    var widened = new string[r.Length + 1];
                    r.CopyTo(widened, 0);
                    widened[^1] = r.Length > 0 ? r[0] : "";
                    mDictionary[k] = widened;
                }
            }
            mLanguages = langs.ToArray();
        }
        else
        {
            mDictionary.Clear();
            mLanguages = headerLanguages;
            // A language chosen earlier survives a reload; only a table without one takes the
            // stored choice or, failing that, the header's.
            if (!loaded)
            {
                mLanguage = StoredLanguage(headerLanguages[0]);
                localizationHasBeenSet = true;
            }
            var idx = Array.IndexOf(mLanguages, mLanguage);
            if (idx >= 0) mLanguageIndex = idx;
        }
        var byName = new Dictionary<string, int>();
        for (var i = 0; i < mLanguages.Length; i++) byName.TryAdd(mLanguages[i], i);
        columns = headerLanguages.Select(l => byName[l]).ToArray();
        for (var li = 1; li < lines.Count; li++)
        {
            var cells = Cells(lines[li]);
            // Drops lines without a comma or with an empty key; "key," passes and stores an empty
            // text.
            if (cells.Length < 2 || cells[0].Length == 0) continue;
            var key = cells[0];
            try
            {
                string[] row;
                // Reusing the row keeps the other languages' texts while one column is
                // overwritten.
                if (isMerge && mDictionary.TryGetValue(key, out var existing) && existing.Length == mLanguages.Length) row = existing;
                else row = new string[mLanguages.Length];
                for (var c = 0; c < columns.Length && c + 1 < cells.Length; c++) row[columns[c]] = cells[c + 1];
                for (var c = 0; c < row.Length; c++) row[c] ??= "";
                if (mDictionary.ContainsKey(key) && !isMerge) LogManager.LogWarning("Localization key '" + key + "' is already present");
                mDictionary[key] = row;
            }
            catch (Exception e)
            {
                LogManager.LogError("Unable to add '" + key + "' to the Localization dictionary.\n" + e.Message);
            }
        }
        if (!mMerging && onLocalize is { } cb)
        {
            // Detached during its own call, so a language change made inside it cannot run it
            // again.
            onLocalize = null;
            mMerging = true;
            cb();
            mMerging = false;
            onLocalize = cb;
        }
        return true;
    }

    /// <summary>Splits into lines at LF or CR, skipping control bytes before each line; a leading BOM is dropped.</summary>
    internal static List<string> ReadLines(byte[] bytes)
    {
        var lines = new List<string>();
        var i = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        while (i < bytes.Length)
        {
            while (i < bytes.Length && bytes[i] < 0x20) i++;
            if (i >= bytes.Length) break;
            var start = i;
            while (i < bytes.Length && bytes[i] != 0x0A && bytes[i] != 0x0D) i++;
            // Cutting on bytes cannot split a character, since UTF-8 multi-byte sequences contain
            // no byte below 0x80. A written \n becomes a break only after the cut, so a text can
            // span lines without ending its row.
            lines.Add(Encoding.UTF8.GetString(bytes, start, i - start).Replace("\\n", "\n"));
        }
        return lines;
    }

    static string[] Cells(string line)
    {
        // Only the first comma splits, so "tip,Hello, you" keeps "Hello, you" whole; quotes have
        // no special meaning.
        var comma = line.IndexOf(',');
        return comma < 0 ? [line] : [line[..comma], line[(comma + 1)..]];
    }

    /// <summary>The assignment form: "key = value" lines, "//" comments.</summary>
    internal static Dictionary<string, string> ReadDictionary(byte[] bytes)
    {
        var dict = new Dictionary<string, string>();
        var start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        var text = Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
        foreach (var raw in text.Split('\n', '\r'))
        {
            var line = raw.Trim();
            if (line.StartsWith("//", StringComparison.Ordinal)) continue;
            // The first equals sign splits: "a = b = c" gives key "a" and value "b = c".
            var eq = line.IndexOf('=');
            if (eq < 0) continue;
            var key = line[..eq].Trim();
            var value = line[(eq + 1)..].Trim();
            // An entry without a value is left out, so a lookup treats its key as missing.
            if (key.Length == 0 || value.Length == 0) continue;
            dict[key] = value.Replace("\\n", "\n");
        }
        return dict;
    }
}
