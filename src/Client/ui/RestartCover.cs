using Orrin;
using Orrin.Rendering;

namespace Client.UI;

/// <summary>The restart overlay's full-screen cover: hides the world being torn down until the start-up window shows.</summary>
[OrrinComponent("RestartCover")]
public sealed class RestartCover : Behaviour
{
    public Color color = new(0.08f, 0.1f, 0.18f);

    protected override void OnOverlay()
    {
        Overlay.Box(new Rect(0, 0, Screen.Width, Screen.Height), color);
    }
}
