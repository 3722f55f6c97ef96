namespace Client.UI;

/// <summary>One named controller: its states' descriptions, its current state and the items bound to it.</summary>
public sealed class UIControllerPiece
{
    public string name = "";
    public List<string> desc = new();
    public int _selectedIndex;
    public List<UIControllerItem> itemList = new();

    public UIControllerPiece() { }

    public UIControllerPiece(string name) => this.name = name;

    public int selectedIndex
    {
        get => _selectedIndex;
        set => UIController.SetIndex(ref _selectedIndex, value, itemList);
    }
}
