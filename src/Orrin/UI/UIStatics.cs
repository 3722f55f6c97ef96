using Orrin.Physics;
using Orrin.Rendering;
using Orrin.Text;

namespace Orrin.UI;

/// <summary>Drops the toolkit's static state with the engine's (engine reset between runs and tests).</summary>
internal static class UIStatics
{
    internal static void Reset()
    {
        UIRect.ResetStatics();
        UIPanel.ResetPanels();
        UIRoot.Reset();
        UICamera.Reset();
        UIAtlas.Reset();
        UIInput.Reset();
        UIToggle.Reset();
        UIServices.Reset();
        Collider.Reset();
        Texture2D.Reset();
        GlyphCache.Clear();
    }
}
