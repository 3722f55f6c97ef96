namespace Client.Resources;

/// <summary>Maps a resource path to the bundle that holds it and to its asset name inside that bundle, by folder
/// markers. The packing tool uses this same code, so both sides always agree on the names.</summary>
public sealed class TypeAB
{
    public enum ETYPTE { A = 0, F = 1, B = 2, P = 3, Null = 4 }

    public static readonly string[] aFloder = ["_A", PathData.AB_A_FLODER_LUA_PATH];
    public static readonly string[] fFloder = [PathData.AB_F_FLODER_GAME_DATA_PATH, "_F"];
    public static readonly string[] bFloder = ["_B"];
    public static readonly string[] pFloder = ["_P"];
    public static readonly string[] oFloder = [PathData.AB_O_FLODER_GAME_BASE_DATA];

    public static string RePlace(string path) => path.Replace('\\', '/');

    /// <summary>True when the resource is a bundle of its own. "_A" is a plain substring test here.</summary>
    public static bool isOneFile(string path)
    {
        var p = RePlace(path);
        return !(p.Contains("_A", StringComparison.Ordinal)
                 || p.Contains(PathData.AB_A_FLODER_LUA_PATH, StringComparison.Ordinal)
                 || IsInFFolder(p));
    }

    /// <summary>The bundle path of a resource that is not a bundle of its own.</summary>
    public static string GetFileABPath(string path)
    {
        var p = RePlace(path);
        var k = BundlePathLength(p);
        return k == p.Length ? p : p[..k];
    }

    /// <summary>How long the bundle path is: the bundle path of p is always p itself or a prefix of it.</summary>
    static int BundlePathLength(string p)
    {
        var r = p.Length;
        var found = false;
        if (p.Contains("_A", StringComparison.Ordinal))
        {
            var i = p.LastIndexOf("_A/", StringComparison.Ordinal);
            if (i >= 0) { r = i + 2; found = true; }
            // A folder path ending in "_A" names its own bundle.
            else if (p.EndsWith("_A", StringComparison.Ordinal)) found = true;
        }
        var lua = p.IndexOf(PathData.AB_A_FLODER_LUA_PATH, StringComparison.Ordinal);
        if (lua >= 0) { r = lua + PathData.AB_A_FLODER_LUA_PATH.Length; found = true; }
        if (found) return r;
        if (IsInFFolder(p))
        {
            var slash = p.LastIndexOf('/');
            if (slash >= 0) r = slash;
        }
        return r;
    }

    /// <summary>The asset name of the resource inside its bundle: the bare file name inside folder bundles,
    /// the whole path otherwise.</summary>
    public static string GetFileABName(string path)
    {
        var p = RePlace(path);
        return IsInFolderBundle(p) ? BareName(p) : p;
    }

    static bool IsInFolderBundle(string p) => IsInAFolder(p) || IsInFFolder(p);

    /// <summary>
    /// The file name without its extension text. Every occurrence of the extension text goes ("a.txt.txt" is "a"),
    /// as the stored bundles name their assets; the content builder refuses two files of one bundle that come to
    /// the same name.
    /// </summary>
    static string BareName(string p)
    {
        if (TryBareSlice(p, out var start, out var length))
            return start == 0 && length == p.Length ? p : p.Substring(start, length);
        var name = p[start..];
        return name.Replace(name[length..], "", StringComparison.Ordinal);
    }

    /// <summary>
    /// Where the bare name lies in p when it is one slice of it: the file name minus its extension, or the whole
    /// file name without one. The extension holds the last '.', so any earlier occurrence of it lies wholly before
    /// it; only a name with such an occurrence (false) needs the replacing. Then start is the file name's and
    /// length that of its stem.
    /// </summary>
    static bool TryBareSlice(string p, out int start, out int length)
    {
        start = p.LastIndexOf('/') + 1;
        var name = p.AsSpan(start);
        var dot = name.LastIndexOf('.');
        if (dot <= 0)
        {
            length = name.Length;
            return true;
        }
        length = dot;
        return name[..dot].IndexOf(name[dot..], StringComparison.Ordinal) < 0;
    }

    /// <summary>Whether name is the asset name of the resource at p (a path with "/" separators), without making that name.</summary>
    internal static bool IsAssetName(string p, string name)
    {
        if (!IsInFolderBundle(p)) return p == name;
        return TryBareSlice(p, out var start, out var length)
            ? p.AsSpan(start, length).SequenceEqual(name)
            : BareName(p) == name;
    }

    /// <summary>
    /// The path of a resource below its folder bundle's folder, final extension removed ("basedata/Item" for
    /// ".../basedb_A/basedata/Item.json"): the name the packing tool gives files whose bare names collide in one
    /// bundle (a base table and its language overlay). The bare name for files directly in the folder or in no
    /// folder bundle.
    /// </summary>
    public static string GetFileABInnerName(string path)
    {
        var p = RePlace(path);
        return SubfolderInnerName(p) ?? GetFileABName(p);
    }

    /// <summary>The inner name of a resource that lies in a sub-folder of its folder bundle; null for every other
    /// resource, whose inner name is its bare name. Takes a path with "/" separators.</summary>
    internal static string? SubfolderInnerName(string p)
    {
        if (!IsInFolderBundle(p)) return null;
        var folder = BundlePathLength(p);
        if (folder >= p.Length || p[folder] != '/') return null;
        var slash = p.LastIndexOf('/');
        return slash <= folder ? null : string.Concat(p.AsSpan(folder + 1, slash - folder), BareName(p));
    }

    /// <summary>The asset name, bundle path and sub-folder inner name of a resource, as the functions above give them;
    /// a bundle of its own is named by the path as given (the loads look it up as the caller spelt it).</summary>
    internal static ResourceNames Resolve(string path)
    {
        var p = RePlace(path);
        if (!IsInFolderBundle(p)) return new ResourceNames(p, path, null);
        var k = BundlePathLength(p);
        var asset = BareName(p);
        var bundlePath = k == p.Length ? p : p[..k];
        string? inner = null;
        if (k < p.Length && p[k] == '/')
        {
            var slash = p.LastIndexOf('/');
            if (slash > k) inner = string.Concat(p.AsSpan(k + 1, slash - k), asset);
        }
        return new ResourceNames(asset, bundlePath, inner);
    }

    static bool IsInAFolder(string p)
    {
        foreach (var a in aFloder)
            if (p.Contains(a, StringComparison.Ordinal)) return true;
        return false;
    }

    static bool IsInFFolder(string p) =>
        p.Contains(PathData.AB_F_FLODER_GAME_DATA_PATH, StringComparison.Ordinal)
        || p.EndsWith("_F", StringComparison.Ordinal)
        || p.Contains("_F/", StringComparison.Ordinal);

    // The folder-kind classification; nothing in the client calls it, the packing tool may.
    public static int IndexMax(string[] list, string path)
    {
        var max = -1;
        foreach (var e in list) max = Math.Max(max, path.LastIndexOf(e, StringComparison.Ordinal));
        return max;
    }

    public ETYPTE DirectsType(string path)
    {
        var best = ETYPTE.Null;
        var bestIndex = -1;
        (string[] list, ETYPTE kind)[] kinds = [(aFloder, ETYPTE.A), (fFloder, ETYPTE.F), (bFloder, ETYPTE.B), (pFloder, ETYPTE.P)];
        foreach (var (list, kind) in kinds)
        {
            var i = IndexMax(list, path);
            // Strictly greater: ties go to the earlier kind.
            if (i > bestIndex) { bestIndex = i; best = kind; }
        }
        return best;
    }

    public bool isTypeA(string path) => DirectsType(path) == ETYPTE.A;
    public bool isTypeF(string path) => DirectsType(path) == ETYPTE.F;
    public bool isTypeB(string path) => DirectsType(path) == ETYPTE.B;
    public bool isTypeP(string path) => DirectsType(path) == ETYPTE.P;
    public bool isTypeNull(string path) => DirectsType(path) == ETYPTE.Null;
    public bool isTypeO(string path) => oFloder.Any(o => path.Contains(o, StringComparison.Ordinal));
}
