using Orrin;

namespace Client.Scenes.Shooting;

/// <summary>A periodic distance check of a unit toward a target, reported to the scripts when it holds.</summary>
public class CheckDistanceData
{
    public float checkTimeCount;
    public float checkInterval = 1;
    public bool isCheckDistance;
    public float checkDistance = 2;
    public bool checkContainCore;
    public Transform? checkTarget;
    public bool isAwayCheck;
    public Action<object?, Transform>? onCheckCallBack;
}
