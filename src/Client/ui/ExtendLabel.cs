using Client.Shell;
using Orrin;

namespace Client.UI;

/// <summary>A label's default colour for the rich-text colour conversion, and text changes handed to its localize component.</summary>
[OrrinComponent("ExtendLabel")]
public sealed class ExtendLabel : BaseUI
{
    const string NoLocalize = "没有加入本地化语言组件（XUILocalize）";

    Color _defaultColor = new(0, 0, 1, 1);

    public Color defaultColor { get => _defaultColor; set => _defaultColor = value; }

    XUILocalize? Localize()
    {
        var l = SceneObject.Get<XUILocalize>();
        if (l is null) LogManager.LogError(NoLocalize);
        return l;
    }

    public void SetText(string text) => Localize()?.ReplaceTextString(text);
    public void SetTextByParms(System.Collections.IList? parms) => Localize();
    public void ChangeFileAndKey(string file, string key) => Localize()?.Text(file, key);
    public void ChangeKey(string key) => Localize()?.Text(key);
}
