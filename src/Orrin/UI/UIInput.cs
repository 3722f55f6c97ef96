namespace Orrin.UI;

/// <summary>
/// A text field: selected by a press, typed into from the frame's typed text, submitted by Enter; Control+C copies
/// its text and Control+V pastes at its end, through the toolkit's clipboard.
/// </summary>
[OrrinComponent("UIInput")]
public sealed class UIInput : Behaviour
{
    string _value = "";

    public UILabel? Label { get; set; }
    public string DefaultText { get; set; } = "";
    /// <summary>0: no limit.</summary>
    public int CharacterLimit { get; set; }
    public readonly List<EventDelegate> onSubmit = new();
    public readonly List<EventDelegate> onChange = new();
    /// <summary>Run when the native keyboard reports "enter".</summary>
    public readonly List<EventDelegate> onKeyboardEnter = new();

    /// <summary>The field being typed into, if any.</summary>
    public static UIInput? Selection { get; private set; }
    public static UIInput? current { get; private set; }

    public bool IsSelected
    {
        get => ReferenceEquals(Selection, this);
        set
        {
            if (value) Selection = this;
            else if (IsSelected) Selection = null;
        }
    }

    public string Value
    {
        get => _value;
        set
        {
            var v = value ?? "";
            if (CharacterLimit > 0 && v.Length > CharacterLimit) v = v[..CharacterLimit];
            if (v == _value) return;
            _value = v;
            UpdateLabel();
            Run(onChange);
            SceneObject.SendNoArg("OnChange");
        }
    }

    protected override void OnStart() => UpdateLabel();

    void UpdateLabel()
    {
        if (Label is null || !Label.IsAlive) return;
        Label.Text = _value.Length == 0 && !IsSelected ? DefaultText : _value;
    }

    void OnSelect(bool selected)
    {
        IsSelected = selected;
        UpdateLabel();
    }

    protected override void OnFrame()
    {
        if (!IsSelected) return;
        var v = _value;
        if (Input.WentDown(Key.Backspace) && v.Length > 0) v = v[..^1];
        foreach (var ch in Input.TypedText)
            if (!char.IsControl(ch)) v += ch;
        if (Input.IsDown(Key.Control))
        {
            if (Input.WentDown(Key.C)) UIClipboard.Text = v;
            if (Input.WentDown(Key.V))
            {
                // One line: what the clipboard holds beyond the field's limit is cut by the value's setter.
                foreach (var ch in UIClipboard.Text)
                    if (!char.IsControl(ch)) v += ch;
            }
        }
        Value = v;
        if (Input.WentDown(Key.Return) || Input.WentDown(Key.KeypadEnter)) Run(onSubmit);
    }

    void Run(List<EventDelegate> list)
    {
        var prev = current;
        current = this;
        try { EventDelegate.Execute(list); }
        finally { current = prev; }
    }

    /// <summary>
    /// The native keyboard's "enter": nothing while this field's object is inactive; with no field current,
    /// this one is current while the list runs; otherwise the list runs and the current field stays.
    /// </summary>
    public void KeyBoardEnter()
    {
        if (!SceneObject.ActiveInTree) return;
        if (current is null)
        {
            current = this;
            try { EventDelegate.Execute(onKeyboardEnter); }
            finally { current = null; }
        }
        else EventDelegate.Execute(onKeyboardEnter);
    }

    protected override void OnDisable()
    {
        if (IsSelected) Selection = null;
    }

    internal static void Reset()
    {
        Selection = null;
        current = null;
    }
}
