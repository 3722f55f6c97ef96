namespace Orrin.UI;

/// <summary>
/// Reveals the text of the object's label a character at a time, CharsPerSecond on unscaled time; markup is
/// written whole when reached, so colours stay right. onFinished runs once the whole text shows.
/// </summary>
[OrrinComponent("UITypewriterEffect")]
public sealed class UITypewriterEffect : Behaviour
{
    UILabel? _label;
    string _full = "";
    string _shown = "";
    int _offset;
    float _elapsed;
    bool _active;

    public int CharsPerSecond { get; set; } = 20;
    public readonly List<EventDelegate> onFinished = new();

    /// <summary>The effect being run while onFinished executes.</summary>
    public static UITypewriterEffect? current { get; private set; }

    /// <summary>True while characters are still to come.</summary>
    public bool IsActive => _active;

    /// <summary>Starts over from an empty label, taking the label's text as the whole text unless it is the part shown.</summary>
    public void ResetToBeginning()
    {
        _label = SceneObject.Get<UILabel>();
        if (_label is null) { _active = false; return; }
        if (_label.Text != _shown || _full.Length == 0) _full = _label.Text;
        _offset = 0;
        _elapsed = 0f;
        _active = _full.Length > 0;
        Show();
        if (!_active) Finished();
    }

    /// <summary>Shows the whole text at once and reports the end.</summary>
    public void Finish()
    {
        if (!_active) return;
        _offset = _full.Length;
        Show();
        _active = false;
        Finished();
    }

    protected override void OnEnable() => ResetToBeginning();

    protected override void OnFrame()
    {
        // Added before its label: it takes the label's text once the label is there.
        if (_label is null) ResetToBeginning();
        if (!_active || _label is null || !_label.IsAlive) return;
        _elapsed += Time.UnscaledDelta;
        var due = CharsPerSecond <= 0 ? int.MaxValue : (int)(_elapsed * CharsPerSecond);
        var revealed = 0;
        while (revealed < due && _offset < _full.Length)
        {
            _offset = Next(_full, _offset);
            revealed++;
        }
        _elapsed -= CharsPerSecond <= 0 ? _elapsed : revealed / (float)CharsPerSecond;
        // Markup right after the last character belongs to it (a closing colour, say).
        while (_offset < _full.Length && TagEnd(_full, _offset) is var end && end > _offset) _offset = end;
        Show();
        if (_offset < _full.Length) return;
        _active = false;
        Finished();
    }

    /// <summary>The index after the next visible character at i, markup in front of it included.</summary>
    static int Next(string s, int i)
    {
        while (TagEnd(s, i) is var end && end > i) i = end;
        if (i >= s.Length) return i;
        return char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? i + 2 : i + 1;
    }

    /// <summary>The index after the markup tag starting at i, or i when none starts there.</summary>
    static int TagEnd(string s, int i)
    {
        if (i >= s.Length || s[i] != '[') return i;
        var close = s.IndexOf(']', i + 1);
        return close > i && UILabel.IsMarkupTag(s.Substring(i + 1, close - i - 1)) ? close + 1 : i;
    }

    void Show()
    {
        if (_label is null || !_label.IsAlive) return;
        _shown = _full[.._offset];
        _label.Text = _shown;
    }

    void Finished()
    {
        var prev = current;
        current = this;
        try { EventDelegate.Execute(onFinished); }
        finally { current = prev; }
    }

    protected override void OnDestroy() => EventDelegate.DisposeAll(onFinished);
}
