namespace Client.Resources;

/// <summary>Progress of a download run, for the scripts.</summary>
public sealed class AsynProgressVO
{
    public int allAsynNum;
    public int curCompleteAsynNum;
    public float curAsynCompleteProgress;
    public float curAsynTotalProgress;
}
