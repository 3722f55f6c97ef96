namespace Orrin.UI;

/// <summary>A panel of widgets.</summary>
public class UIPanel : UIRect
{
    public static void StaticLateUpdate() { }
}
