namespace Client.Resources;

/// <summary>The root of ABAsset/PackageVersion.txt: {"data": [bundle entries unpacked from the built-in package]}.</summary>
public sealed class PackageDecompress
{
    public List<GameVersionABVO>? data;
}
