namespace Client.Resources;

/// <summary>One file of the built-in package: where it lies inside its decoded part.</summary>
public sealed class DecompressPackageFileInfo
{
    /// <summary>The resource path of the file's bundle record.</summary>
    public string fileName = "";
    /// <summary>Byte offset inside the decoded part.</summary>
    public long startIndex;
    public long length;
    public string md5 = "";
    /// <summary>The decoded part that holds the file ("ABAsset.pkg_" + index).</summary>
    public string parentName = "";
}
