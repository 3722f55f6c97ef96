using Client.UI;
using Orrin.Assets;
using Orrin.Physics;
using Orrin.UI;

namespace Client.Shell;

/// <summary>The UI toolkit's components under their class names, so that window templates can carry them; the
/// toolkit itself names none.</summary>
public static class TemplateComponents
{
    static bool s_done;

    public static void EnsureRegistered()
    {
        if (s_done) return;
        s_done = true;
        foreach (var t in new[]
        {
            typeof(UIPanel), typeof(UIWidget), typeof(UILabel), typeof(UISprite), typeof(UITextureWidget), typeof(UIProgressBar),
            typeof(UIButton), typeof(BoxCollider), typeof(UIEventListener),
        })
            if (ComponentRegistry.Find(t.Name) is null) ComponentRegistry.Register(t.Name, t);
    }
}
