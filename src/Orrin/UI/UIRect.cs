namespace Orrin.UI;

/// <summary>A widget rectangle with anchors; updated only by the central pass.</summary>
public abstract class UIRect : Behaviour
{
    public static void StaticUpdate() { }
}
