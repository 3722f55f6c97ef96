namespace Client.Resources;

/// <summary>A pooled item: prepared when handed out, cleaned when taken back.</summary>
public interface IPoolData
{
    void Init();
    void Destory();
}
