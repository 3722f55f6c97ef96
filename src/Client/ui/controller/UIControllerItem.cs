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

    public virtual void OnControllerChanged(UIControllerPiece piece) { }

    public virtual void OnSelectedChanged(int lastIndex, int index) { }

    public virtual bool IsIndexInChosenList(int index) => chosenIndexs.Contains(index);

    public virtual void OnInspectorGUI() { }

    public virtual bool IsChanged() => false;

    public virtual void SaveChange() { }

    public override string ToString() => GetType().Name + " " + _controllerName;
}
