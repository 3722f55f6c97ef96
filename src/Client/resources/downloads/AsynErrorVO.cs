namespace Client.Resources;

/// <summary>A download run's error, for the scripts.</summary>
public sealed class AsynErrorVO
{
    public string msg = "";
}
