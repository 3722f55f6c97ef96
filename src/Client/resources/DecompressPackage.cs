namespace Client.Resources;

/// <summary>The first-run unpacking of the built-in package; nothing to unpack yet.</summary>
public sealed class DecompressPackage : Behaviour
{
    public void DoDecompress(Action callBack) => callBack();
}
