namespace Client.Resources;

/// <summary>Where a download run stands after a file: how many files it has and whether it is complete.</summary>
public sealed class ResCompleteVO
{
    public int allRes;
    public bool isEnd;

    public ResCompleteVO(bool end, int all)
    {
        isEnd = end;
        allRes = all;
    }
}
