/*
 * Keeps the bundle and plain-file entries of the version list in two dictionaries keyed by path
 * name, and turns them into JSON only when the text is read. SetData fills both from a stored
 * text, and the add and remove methods then alter single entries. All of them go through Changed,
 * which drops the cached JSON and raises the revision. Snapshot hands out text and revision as a
 * matching pair, so that a saver can tell newer text from older.
 */
namespace Client.Resources;

/// <summary>The persistent version list from which ABAsset/Version.txt is written. One lock guards all of it.</summary>
public sealed class ResText
{
    readonly object _lock = new();
    /// <summary>
    /// Edits made directly on either dictionary bypass Changed, so the cached JSON and the revision
    /// would not reflect them.
    /// </summary>
    public Dictionary<string, GameVersionABVO> abDic = new(StringComparer.Ordinal);
    public Dictionary<string, GameVersionNotABVO> notABDic = new(StringComparer.Ordinal);
    public bool isValidate;
    public string jsonString = "";

    /// <summary>Incremented on every change; a save writes only text newer than the last one written.</summary>
    internal long Revision { get; private set; }

    public string text
    {
        get
        {
            lock (_lock)
            {
                if (isValidate) return jsonString;
                jsonString = new Serialization(abDic.Values.ToList(), notABDic.Values.ToList()).ToJson();
                isValidate = true;
                return jsonString;
            }
        }
    }

    /// <summary>The text together with the revision it belongs to, taken under the lock.</summary>
    internal (string Text, long Revision) Snapshot()
    {
        // The text getter takes the same lock again, which works because a C# lock is reentrant;
        // holding it across both reads keeps another thread's change from falling between them.
        lock (_lock) return (text, Revision);
    }

    /// <summary>Replaces both lists by the entries of a version text; a text that does not parse, or holds a broken entry, raises.</summary>
    public void SetData(string? data)
    {
        lock (_lock)
        {
            // The old lists go before parsing, so a text that raises leaves both empty with the
            // revision already raised. New entries are collected apart and assigned only after
            // both loops succeed, never half filled.
            Changed();
            abDic = new Dictionary<string, GameVersionABVO>(StringComparer.Ordinal);
            notABDic = new Dictionary<string, GameVersionNotABVO>(StringComparer.Ordinal);
            if (string.IsNullOrEmpty(data)) return;
            var s = Serialization.Parse(data) ?? throw new InvalidDataException("the version text is null");
            var ab = new Dictionary<string, GameVersionABVO>(StringComparer.Ordinal);
            var notAB = new Dictionary<string, GameVersionNotABVO>(StringComparer.Ordinal);
            // A missing list counts as empty, and a path name that occurs twice keeps its last
            // entry.
            foreach (var e in s.abList ?? [])
                ab[(e ?? throw new InvalidDataException("the version text holds a null bundle entry")).pathName] = e;
            foreach (var e in s.notABList ?? [])
                notAB[(e ?? throw new InvalidDataException("the version text holds a null file entry")).pathName] = e;
            abDic = ab;
            notABDic = notAB;
        }
    }

    /// <summary>
    /// Call it with _lock held, in the same locked block as the change it reports.
    /// </summary>
    void Changed()
    {
        isValidate = false;
        Revision++;
    }

    public void AddResVO(ResVO vo)
    {
        lock (_lock)
        {
            abDic[vo.name] = new GameVersionABVO { pathName = vo.name, guidName = vo.guidName, abHash = vo.abHashStr, md5 = vo.md5, size = vo.size, dynamic = vo.dynamic };
            Changed();
        }
    }

    public void RemoveResVO(ResVO vo)
    {
        lock (_lock)
        {
            abDic.Remove(vo.name);
            Changed();
        }
    }

    public void AddNotABResVO(ResVO vo)
    {
        lock (_lock)
        {
            notABDic[vo.name] = new GameVersionNotABVO { pathName = vo.name, md5 = vo.md5, size = vo.size, dynamic = vo.dynamic };
            Changed();
        }
    }

    public void RemoveNotABResVO(ResVO vo)
    {
        lock (_lock)
        {
            notABDic.Remove(vo.name);
            Changed();
        }
    }

    public void AddResName(string name, string guidName, string abHash, string md5, float size, bool dynamic)
    {
        lock (_lock)
        {
            // The cast drops the fraction: a size of 12.9 is stored as 12.
            abDic[name] = new GameVersionABVO { pathName = name, guidName = guidName, abHash = abHash, md5 = md5, size = (int)size, dynamic = dynamic };
            Changed();
        }
    }

    public void AddNotABResName(string name, string md5, int size, bool dynamic)
    {
        lock (_lock)
        {
            notABDic[name] = new GameVersionNotABVO { pathName = name, md5 = md5, size = size, dynamic = dynamic };
            Changed();
        }
    }
}
