namespace Client.Resources;

/// <summary>One part entry of the built-in package: a compressed part or the decoded part of the same index.</summary>
public sealed class DecompressPackageBigInfo
{
    public string fileName = "";
    public long length;
    public string md5 = "";
    public int index;
}
