namespace Orrin.UI;

/// <summary>Drops the toolkit's own static state; called by the engine's reset. Engine types outside the toolkit
/// (colliders, textures, the glyph cache) are reset by the engine itself.</summary>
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
        UIButton.Reset();
        UIServices.Reset();
    }
}
