namespace Client.Resources;

/// <summary>One file of the built-in package: where it lies inside its decoded part.</summary>
public sealed class DecompressPackageFileInfo
{
    public string fileName = "";
    public long startIndex;
    public long length;
    public string md5 = "";
    public string parentName = "";
}
