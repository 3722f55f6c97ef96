using Client.Shell;
using Orrin;
using Orrin.UI;

namespace Client.UI;

/// <summary>
/// Keeps the label (or sprite) on its object in step with the current language: the text of <see cref="key"/> in
/// the table <see cref="fileName"/>, with its placeholders filled from the parameters last given, which survive a
/// language change.
/// </summary>
[OrrinComponent("XUILocalize")]
public sealed class XUILocalize : Behaviour
{
    const string FailedText = "标签内容加载报错，标签名字为：";

    public UILabel? label;
    public string fileName = "";
    public string DEBUGSHOWPATH = "";
    string _tmpValue = "";
    string _replaceString = "";
    readonly List<string> _textStack = new();
    object?[]? _parmStack;
    public string languageName = "";
    public string key = "";
    bool mStarted;

    /// <summary>The label on this object (the start-up window reads it).</summary>
    public UILabel? Label => label ??= SceneObject.Get<UILabel>();

    static XLocalizationManager Manager => XLocalizationManager.instance;

    static string FileNamePart(string name) => Path.GetFileName(name.Replace('\\', '/'));

    protected override void OnCreate()
    {
        if (!string.IsNullOrEmpty(fileName))
        {
            fileName = FileNamePart(fileName);
            if (!string.IsNullOrEmpty(key)) _tmpValue = Manager.GetValue(fileName, key, null) ?? "";
        }
        label = SceneObject.Get<UILabel>();
    }

    protected override void OnStart()
    {
        mStarted = true;
        languageName = XLocalizationTextPath.GetCurrentLgId();
        OnLocalize();
    }

    // A hidden component misses the language broadcast and catches up here.
    protected override void OnEnable()
    {
        if (!mStarted || languageName == XLocalizationTextPath.GetCurrentLgId()) return;
        languageName = XLocalizationTextPath.GetCurrentLgId();
        OnLocalize();
    }

    /// <summary>Puts a text on the widget: an input's default text, a label's text, or a sprite's name.</summary>
    public string value
    {
        set
        {
            if (string.IsNullOrEmpty(value)) return;
            if (Label is { } l)
            {
                if (InputUsing(l) is { } input) input.DefaultText = value;
                else l.Text = value;
                return;
            }
            if (SceneObject.Get<UISprite>() is not { } sprite) return;
            if (ButtonTweening(sprite) is { } button) button.NormalSprite = value;
            sprite.SpriteName = value;
            sprite.MakePixelPerfect();
        }
    }

    UIInput? InputUsing(UILabel l)
    {
        for (var t = SceneObject.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.Get<UIInput>() is { } input && ReferenceEquals(input.Label, l)) return input;
        return null;
    }

    UIButton? ButtonTweening(UISprite s)
    {
        for (var t = SceneObject.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.Get<UIButton>() is { } b && ReferenceEquals(b.TweenTarget, s)) return b;
        return null;
    }

    /// <summary>Shows the key's text again: on start, on the language broadcast and when a script changes the key.</summary>
    public void OnLocalize()
    {
        if (string.IsNullOrEmpty(key)) return;
        fileName = FileNamePart(fileName);
        try
        {
            value = Manager.GetValue(fileName, key, null) ?? "";
        }
        catch (Exception e)
        {
            LogManager.LogError(FailedText + SceneObject.Name + " " + e.Message);
        }
        _tmpValue = Manager.GetValue(fileName, key, null) ?? "";
        if (string.IsNullOrEmpty(_tmpValue))
        {
            _tmpValue = "missing!_" + fileName + "_" + key;
            value = _tmpValue;
        }
        if (!string.IsNullOrEmpty(_replaceString))
        {
            if (Label is { } l) l.Text = _replaceString;
            return;
        }
        _textStack.Clear();
        ReplaceTextLabel(null);
    }

    /// <summary>The refresh under the name the start-up window uses.</summary>
    public void Localize() => OnLocalize();

    public void Text(string file, string newKey)
    {
        _textStack.Clear();
        key = newKey;
        _parmStack = null;
        fileName = file;
        OnLocalize();
    }

    public void Text(string newKey)
    {
        _textStack.Clear();
        key = newKey;
        _parmStack = null;
        OnLocalize();
    }

    public void ChangeKeyAndReplace(string newKey, object?[]? parameters)
    {
        Text(newKey);
        if (parameters is not null) ReplaceTextLabel(parameters);
    }

    /// <summary>A fixed text that stands in for the key's text until <see cref="ReplaceTextLabel"/> is called.</summary>
    public void ReplaceTextString(string text)
    {
        _replaceString = text ?? "";
        if (Label is { } l) l.Text = _replaceString;
    }

    /// <summary>Fills the placeholders of the key's text from the parameters (or the ones kept from before).</summary>
    public void ReplaceTextLabel(object?[]? parameters)
    {
        _replaceString = "";
        if (parameters is { Length: > 0 })
        {
            _textStack.Clear();
            _parmStack = parameters;
            Manager.ParseText(parameters, _textStack);
            if (_textStack.Count == 0)
                LogManager.LogNormal("字符串替换失败: fileName:" + fileName + ",key:" + key + ",value:" + Manager.GetValue(fileName, key, null));
        }
        else
        {
            _textStack.Clear();
            Manager.ParseText(_parmStack, _textStack);
        }
        if (_textStack.Count == 0 || Label is not { } l) return;
        if (Manager.GetValue(fileName, key, null) is not { } raw) return;
        l.Text = Manager.Fill(raw, _textStack);
    }
}
