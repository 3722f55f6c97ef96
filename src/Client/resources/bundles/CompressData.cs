namespace Client.Resources;

/// <summary>One piece of a compression job: its byte length, path, index and record.</summary>
public sealed class CompressData
{
    public long byteLen;
    public string path = "";
    public int index;
    public ResVO? resVO;
}
