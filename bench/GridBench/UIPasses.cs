using Orrin;
using Orrin.UI;

namespace GridBench;

/// <summary>The UI's two central passes in the late step of each frame, as the framework's frame pump runs them.</summary>
public sealed class UIPasses : Behaviour
{
    protected override void OnLateFrame()
    {
        UIRect.StaticUpdate();
        UIPanel.StaticLateUpdate();
    }
}
