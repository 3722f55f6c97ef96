namespace Client.Resources;

/// <summary>Orders the files of a decoded part by where they start, ascending.</summary>
public sealed class SortFileStartIndex : IComparer<DecompressPackageFileInfo>
{
    public int Compare(DecompressPackageFileInfo? x, DecompressPackageFileInfo? y)
    {
        var a = x?.startIndex ?? 0;
        var b = y?.startIndex ?? 0;
        return b < a ? 1 : a == b ? 0 : -1;
    }
}
