using Orrin;

namespace Client.UI;

/// <summary>A widget's part in a controller: the value it takes in each state, applied when the state changes.</summary>
public class UIControllerItem : Behaviour
{
    UIController? _controller;
    string _controllerName = "";
    public List<int> chosenIndexs = new();

    public UIController? controller
    {
        get => _controller;
        set { if (!ReferenceEquals(_controller, value)) _controller = value; }
    }

    public string controllerName
    {
        get => _controllerName;
        set { if (_controllerName != value) _controllerName = value ?? ""; }
    }

    /// <summary>The controller's states changed (authoring): each state from 1 up, then state 0, is applied and saved.</summary>
    public virtual void OnControllerChanged(UIControllerPiece piece)
    {
        for (var s = 1; s < piece.desc.Count; s++)
        {
            OnSelectedChanged(-1, s);
            SaveChange();
        }
        OnSelectedChanged(-1, 0);
        SaveChange();
    }

    public virtual void OnSelectedChanged(int lastIndex, int index) { }

    public virtual bool IsIndexInChosenList(int index) => chosenIndexs.Contains(index);

    /// <summary>The authoring view's step: saves the current value.</summary>
    public virtual void OnInspectorGUI() => SaveChange();

    /// <summary>Whether the widget differs from what is saved; on/off items save nothing and never differ.</summary>
    public virtual bool IsChanged() => false;

    /// <summary>Records the widget's current value at the chosen states; on/off items have no values to save.</summary>
    public virtual void SaveChange() { }

    public override string ToString() => GetType().Name + " " + _controllerName;
}
