using Orrin;
using Orrin.UI;

namespace TestSupport;

/// <summary>Runs the UI's two central passes in the late step of each frame, as the framework's frame pump does.</summary>
public sealed class UILatePass : Behaviour
{
    protected override void OnLateFrame()
    {
        UIRect.StaticUpdate();
        UIPanel.StaticLateUpdate();
    }
}
